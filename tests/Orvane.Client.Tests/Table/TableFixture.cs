using Microsoft.Extensions.Time.Testing;
using Orvane.Engine;
using Orvane.Engine.Headless;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Lobby;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Net.Message.Poker13;
using Orvane.Testing;
using Quillon.Net.Message;

namespace Orvane.Client.Tests.Table;

/// <summary>The Game screen in the headless host, connected to a scripted game server that has seated the
/// player. Room events are delivered by hand with <see cref="Pump"/>; routines run on the host's clock.</summary>
internal sealed class TableFixture : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private TableFixture(HeadlessHost host, LogFaultWatch faults, ScriptedPeer peer, PokerRoom room)
    {
        Host = host;
        Faults = faults;
        Peer = peer;
        Room = room;
    }

    public HeadlessHost Host { get; }

    /// <summary>Fails the test on a warning the client only logged (a handler that threw, a message it could not
    /// handle), after the frame in which it came; a test that provokes one says so with <see cref="LogFaultWatch.Expect"/>.</summary>
    public LogFaultWatch Faults { get; }

    public ScriptedPeer Peer { get; }
    public PokerRoom Room { get; }
    public PokerController Table => PokerController.Instance!;
    public PokerPlayer View(int index) => Table.playerSeats[index];

    /// <summary>The view of a seat number, by the rotation the table must apply.</summary>
    public PokerPlayer ViewOfSeat(int seat) => View((seat - Room.iMySeatNo + 4) % 4);

    /// <summary>Stamps the room's events: frozen unless a test moves it, so queue waits are exact.</summary>
    public FakeTimeProvider EventClock { get; private init; } = new();

    public static TableFixture Start(int mySeat = 0, int betting = 100, string nickname = "Me", int avatar = 4)
    {
        PokerEventManager.ResetForTests();
        var clock = new FakeTimeProvider();
        GameEvent.Clock = clock;
        MessageBox.Instance = null;
        AudioManager.Instance = null;
        Global.Instance.Nickname = nickname;
        Global.Instance.AvataNo = avatar;
        Global.Instance.GameMoney = 50_000;
        Global.Instance.FourColourDeck = false;

        var host = new HeadlessHost();
        var faults = new LogFaultWatch(host.Faults).AllowReceivedLines();
        AudioManager.Create(host.Engine);
        host.Engine.Screens.Register(PokerController.LoginScreen, _ => { });
        var peer = new ScriptedPeer(Timeout);
        PokerClient.ServerIP = ScriptedPeer.Host;
        PokerClient.ServerPort = (ushort)peer.Port;
        Task entered = peer.RunAsync(s => s.AcceptClient()
            .Send(new ResRoomEnter { code = 0, roomid = 7, seatno = mySeat, betting = betting }));
        GlobalPK.Instance.enterRoom(betting, "7");
        PokerRoom room = GlobalPK.Instance.gameRoom!;
        Finish(entered);
        WaitUntil(() => room.iMySeatNo == mySeat && PokerClient.Instance.IsConnected, "the room entry");

        host.LoadScreen(GameScreen.Name, GameScreen.Build);
        var fixture = new TableFixture(host, faults, peer, room) { EventClock = clock };
        fixture.Server(s => s.Expect<ReqGameReady>(), () => fixture.Pump());
        return fixture;
    }

    /// <summary>Runs a server script while the table keeps handling events, until the script ends.</summary>
    public void Server(Action<PeerScript> script, Action? meanwhile = null)
    {
        Task run = Peer.RunAsync(script);
        meanwhile?.Invoke();
        Finish(run);
    }

    // Waiting here keeps the test on the engine's thread (an await would resume elsewhere).
    private static void Finish(Task run)
    {
        if (!run.Wait(Timeout))
            throw new TimeoutException("the scripted server did not finish its script in time");
    }

    /// <summary>Sends messages to the client and waits until the room has queued <paramref name="lastEvent"/>,
    /// then delivers every queued event.</summary>
    public void Send(string lastEvent, params NetMessage[] messages) => Send(lastEvent, TimeSpan.Zero, messages);

    /// <summary>As <see cref="Send(string, NetMessage[])"/>, the events waiting <paramref name="queued"/> in the
    /// queue before they are delivered.</summary>
    public void Send(string lastEvent, TimeSpan queued, params NetMessage[] messages)
    {
        int before = CountQueued(lastEvent);
        Server(s => s.Send(messages));
        WaitUntil(() => CountQueued(lastEvent) > before, lastEvent);
        EventClock.Advance(queued);
        Pump();
    }

    /// <summary>Delivers queued events one pump step at a time until none that has a handler is left.</summary>
    public void Pump()
    {
        for (int i = 0; i < 500; i++)
        {
            bool pending = PokerEventManager.QueuedGameEvents().Any(e => PokerEventManager.HasGameHandler(e.EVENT))
                || PokerEventManager.QueuedServerEvents().Any(e => PokerEventManager.HasServerHandler(e.EVENT));
            if (!pending)
                return;
            PokerEventManager.Step();
        }
        throw new InvalidOperationException("the event queues never drained");
    }

    /// <summary>The next request the client sends must be <typeparamref name="T"/>; <paramref name="press"/> is
    /// what should send it.</summary>
    public void Expect<T>(Action press, Action<T>? check = null) where T : NetMessage, new() =>
        Server(s =>
        {
            if (check is null)
                s.Expect<T>();
            else
                s.Expect(check);
        }, press);

    /// <summary>Proves a press sent nothing: the first request after it is the ready request sent after it.</summary>
    public void ExpectNothingSent(Action press) =>
        Server(s => s.Expect<ReqGameReady>(), () =>
        {
            press();
            PokerClient.Instance.doGameReady();
        });

    public void Seat(params (int Seat, string Name, byte Ready)[] players)
    {
        var messages = players.Select(p => (NetMessage)new ResPlayerData
        {
            seat = (byte)p.Seat, name = p.Name, avatar = p.Seat + 1, money = "12000", score = 3, ready = p.Ready,
        }).ToArray();
        foreach (NetMessage m in messages)
            Send(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, m);
    }

    /// <summary>Seats four players, starts a game over <paramref name="seats"/> and deals <paramref name="cards"/>.</summary>
    public void StartGame(byte[] seats, byte[] cards)
    {
        Seat((0, "P0", 1), (1, "P1", 1), (2, "P2", 1), (3, "P3", 1));
        Send(GameEvent.ROOM_STATE_START_GAME, new ResGameStart { round = 2, seats = seats, boss = seats[0] });
        Send(GameEvent.ROOM_EVENTS_CARD_DEALING, new ResDealingCards { cards = cards });
    }

    public Button Button(string path) =>
        Host.Engine.Find("Game/" + path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button at {path}");

    public static string TextOf(Label? label) => label?.Text ?? "<no label>";

    public static void WaitUntil(Func<bool> condition, string what) => Eventually.True(condition, what, Timeout);

    private static int CountQueued(string id) => PokerEventManager.QueuedGameEvents().Count(e => e.EVENT == id);

    public void Dispose()
    {
        PokerClient.Instance.Close();
        WaitUntil(() => !PokerClient.Instance.IsConnected, "the connection to close");
        Peer.Dispose();
        PokerEventManager.ResetForTests();
        GameEvent.Clock = TimeProvider.System;
        Faults.Dispose();
    }
}
