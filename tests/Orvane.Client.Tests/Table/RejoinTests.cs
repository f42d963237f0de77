using Orvane.Client.Tests.Lobby;
using Orvane.Engine;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Lobby;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Testing;
using Quillon.Net.Message;
using Xunit;
using Gw = Orvane.Net.Message.Gateway;
using Pk = Orvane.Net.Message.Poker13;
using Timer = Orvane.Module.Poker13.Timer;

namespace Orvane.Client.Tests.Table;

/// <summary>The whole program's path through a lost game connection, in the headless host: logged in through the
/// login form, seated through the channel list at the real table, against a scripted gateway and game server.</summary>
public sealed class RejoinTests : IDisposable
{
    private const string Games = "Login/Lobby/Body/Home/Body/Games/";
    private const string Channels = "Login/Lobby/Body/Rooms/Body/Channels/Content";
    private const int MySeat = 1;
    private static readonly byte[] AllSeats = [0, 1, 2, 3];
    private static readonly byte[] MyHand = [3, 16, 29, 42, 5, 18, 31];
    private static readonly byte[] HandAfterDrop = [3, 16, 29, 42, 5, 18];

    private readonly LoginFixture _f = new(realTable: true);
    private readonly ScriptedPeer _game = new ScriptedPeer(LoginFixture.Timeout).Understands(typeof(Pk.ReqClientLogin));

    public void Dispose()
    {
        _f.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void A_dropped_game_connection_shows_the_reconnecting_state_then_the_table_comes_back_from_what_the_server_resends()
    {
        SitAtTheTable();
        PlayUntilTheOwnTurn();
        PokerController table = PokerController.Instance!;
        TableConnection connection = table.GetComponent<TableConnection>()!;

        _f.Play(_game, s => s.Close());
        double lostAt = _f.Host.Engine.Clock.UnscaledTime;
        _f.RunWithNetwork(() => connection.IsReconnecting, "the reconnecting state");

        Assert.True(table.Node.Find("Connection")!.ActiveInHierarchy);
        Assert.Equal("Connection lost — reconnecting…", table.Node.Find("Connection/Text")!.GetComponent<Label>()!.Text);
        Assert.False(table.timer!.GetComponent<Timer>()!.timerEnabled);
        Assert.All(["Play", "Pass", "Leave"], name => Assert.False(Control(name).Interactable, name));
        Assert.False(table.IsOwnTurn);
        Assert.Equal(MyHand.Select(v => (int)v), table.playerSeats[0].HandCards());

        Task gateway = _f.Gateway.RunAsync(s => s
            .Expect<Gw.ReqSelectGame>(m => m.gameid == "hoola")
            .Send(SelectAnswer("session-2"), Channel()));
        Task game = _game.RunAsync(s => s
            .AcceptClient()
            .Expect<Pk.ReqClientLogin>(m => m.sessionid == "session-2")
            .Send([new Pk.ResClientLogin { result = 0 }, Entry(), .. Players(), .. TableAfterDrop()])
            .Expect<Pk.ReqRoomEnter>()
            .Send(Entry()));
        _f.RunWithNetwork(() => gateway.IsCompleted && game.IsCompleted && table.IsOwnTurn, "the table to be rebuilt");
        ThrowIfFailed(gateway, game);
        _f.Settle();

        Assert.False(connection.IsReconnecting);
        Assert.False(table.Node.Find("Connection")!.ActiveInHierarchy);
        Assert.Equal(MySeat, table.ccRoom!.iMySeatNo);
        Assert.Equal(HandAfterDrop.Select(v => (int)v), table.playerSeats[0].HandCards());
        Assert.Equal([7, 20], ViewOfSeat(table, 2).cardBundle!.ShownCards());
        Assert.Equal("PASS", ViewOfSeat(table, 3).lblStatus!.Text);
        Timer countdown = table.timer!.GetComponent<Timer>()!;
        Assert.True(countdown.timerEnabled);
        // The time left as the server sent it, less the frames run since.
        Assert.InRange(countdown.timeLeft, 6f, 7f);
        // Play waits, as on any own turn, for a legal play to be raised.
        Assert.All(["Pass", "Leave"], name => Assert.True(Control(name).Interactable, name));
        Assert.InRange(connection.LastRejoinSeconds!.Value, 0.0, _f.Host.Engine.Clock.UnscaledTime - lostAt);
        // The second room entry (the answer to the client's own request) was taken by the table, not left queued.
        Assert.DoesNotContain(PokerEventManager.QueuedGameEvents(), e => e.EVENT == GameEvent.ROOMENTER_SUCCESSED);
        // The kept seat is ready already: the game goes on without a new ready request.
        Assert.Equal(1, _game.Received.Count(f => f.MessageType == Pk.MyMessageType.GameReady));
        Assert.DoesNotContain(PokerController.GameEndedWhileAway, _f.Shown);

        // Play goes on.
        _f.Play(_game, s => s.Expect<Pk.ReqPassCard>(), () => _f.Click("Game/Table/Buttons/Pass"));
    }

    public static TheoryData<bool, int, byte[]> SeatedAfresh => new()
    {
        // The server started again in the middle of the game: a new room, another seat, one other person in it.
        { false, 0, [2] },
        // The game ended during the drop and the seat was given up: alone in a new room, the same seat number.
        { true, MySeat, [] },
    };

    [Theory]
    [MemberData(nameof(SeatedAfresh))]
    public void A_rejoin_seated_afresh_clears_the_old_game_shows_the_waiting_room_and_declares_ready(
        bool resultShown, int newSeat, byte[] othersInTheNewRoom)
    {
        SitAtTheTable();
        PlayUntilTheOwnTurn();
        PokerController table = PokerController.Instance!;
        TableConnection connection = table.GetComponent<TableConnection>()!;
        _f.Play(_game, s => s.Send(
            new Pk.ResRegisterCards { result = 1, seatno = 2, cards = [7, 20], bundleString = "pair", soundString = "" },
            new Pk.ResPassCard { seat = 3 }));
        _f.Await(() => ViewOfSeat(table, 3).lblStatus!.Text == "PASS", "the old trick");
        if (resultShown)
            ShowResult(table);

        Task gateway = DropAndReselect(connection);
        // A server that holds no seat for the player answers the login alone and seats it on its request.
        Task game = _game.RunAsync(s => s
            .AcceptClient()
            .Expect<Pk.ReqClientLogin>(m => m.sessionid == "session-2")
            .Send(new Pk.ResClientLogin { result = 0 })
            .Expect<Pk.ReqRoomEnter>(m => m.roomid == "r-free" && m.betting == 100)
            .Send([
                new Pk.ResRoomEnter { code = 0, roomid = 8, seatno = newSeat, betting = 100 },
                .. Enumerable.Range(0, 4).Where(s => s == newSeat || othersInTheNewRoom.Contains((byte)s)).Select(s => (NetMessage)new Pk.ResPlayerData
                {
                    seat = (byte)s, name = s == newSeat ? "Alice" : "Newcomer", avatar = 3, money = "50000", score = 0, ready = 0,
                }),
            ])
            .Expect<Pk.ReqGameReady>());
        _f.RunWithNetwork(() => gateway.IsCompleted && game.IsCompleted, "the ready request");
        ThrowIfFailed(gateway, game);
        _f.Settle();

        Assert.False(connection.IsReconnecting);
        Assert.False(table.Node.Find("Connection")!.ActiveInHierarchy);
        Assert.Equal(PokerController.GameEndedWhileAway, MessageBox.Instance!.m_MessageTextLabel!.Text);
        Assert.True(WaitRoomDialog.Instance!.IsOpened());
        Assert.False(table.pnlResult!.Node.ActiveSelf);
        PokerRoom room = table.ccRoom!;
        Assert.Equal(newSeat, room.iMySeatNo);
        Assert.Empty(room.players);
        for (int seat = 0; seat < 4; seat++)
        {
            PokerPlayer view = table.playerSeats[(seat - newSeat + 4) % 4];
            string expected = seat == newSeat ? "Alice" : othersInTheNewRoom.Contains((byte)seat) ? "Newcomer" : string.Empty;
            Assert.Equal(expected, room.ccSeats[seat]?.name ?? string.Empty);
            Assert.Equal(expected, view.lblName!.Text);
            Assert.Empty(view.HandCards());
            Assert.Empty(view.cardBundle!.ShownCards());
            Assert.Equal(string.Empty, view.lblStatus!.Text);
        }
        Assert.False(table.IsOwnTurn);
        Assert.False(table.timer!.GetComponent<Timer>()!.timerEnabled);

        // The new room's game is dealt and played as after any entry.
        _f.Play(_game, s => s.Send([
            .. AllSeats.Select(s => (NetMessage)new Pk.ResPlayerData
            {
                seat = s, name = s == newSeat ? "Alice" : "Bot" + s, avatar = 2, money = "50000", score = 0, ready = 1,
            }),
            new Pk.ResGameStart { round = 1, seats = AllSeats, boss = 0 },
            new Pk.ResUpdateCards { seats = AllSeats, counts = [13, 13, 13, 13], cards = [.. Enumerable.Range(1, 52).Select(v => (byte)v)] },
            new Pk.ResRegisterTurn { seat = (byte)newSeat, timeout = 20 },
        ]));
        _f.Await(() => table.IsOwnTurn && !WaitRoomDialog.Instance.Node.ActiveSelf, "the own turn in the new game");
        Assert.Equal(13, table.playerSeats[0].HandCards().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rejoin_to_the_kept_seat_after_the_game_ended_shows_it_ended_and_waits_for_the_next_game_without_a_new_ready(bool resultSeen)
    {
        SitAtTheTable();
        PlayUntilTheOwnTurn();
        PokerController table = PokerController.Instance!;
        TableConnection connection = table.GetComponent<TableConnection>()!;
        if (resultSeen)
            ShowResult(table);

        Task gateway = DropAndReselect(connection);
        // Seated back during the pause after the result: the entry and the seats only, then the repeated entry.
        Task game = _game.RunAsync(s => s
            .AcceptClient()
            .Expect<Pk.ReqClientLogin>(m => m.sessionid == "session-2")
            .Send([new Pk.ResClientLogin { result = 0 }, Entry(), .. Players()])
            .Expect<Pk.ReqRoomEnter>()
            .Send(Entry()));
        _f.RunWithNetwork(() => gateway.IsCompleted && game.IsCompleted, "the repeated entry");
        ThrowIfFailed(gateway, game);
        _f.Settle();

        // Either the result on the table tells the game is over, or the message and the waiting room do.
        Assert.Equal(resultSeen, table.pnlResult!.IsOpened());
        Assert.Equal(!resultSeen, WaitRoomDialog.Instance!.IsOpened());
        Assert.Equal(!resultSeen, _f.Shown.Contains(PokerController.GameEndedWhileAway));
        Assert.All(table.playerSeats, view => Assert.Empty(view.HandCards()));
        Assert.Equal(["P0", "Alice", "P2", "P3"], table.ccRoom!.ccSeats.Select(seat => seat?.name));
        Assert.Equal(1, _game.Received.Count(f => f.MessageType == Pk.MyMessageType.GameReady));

        // The next game of the room comes by itself.
        _f.Play(_game, s => s.Send(
            new Pk.ResRoomReset(),
            new Pk.ResGameStart { round = 2, seats = AllSeats, boss = 0 },
            new Pk.ResUpdateCards { seats = AllSeats, counts = [13, 7, 13, 13], cards = [.. new byte[13], .. MyHand, .. new byte[26]] },
            new Pk.ResRegisterTurn { seat = MySeat, timeout = 20 }));
        _f.Await(() => table.IsOwnTurn && !WaitRoomDialog.Instance!.Node.ActiveSelf && !table.pnlResult.Node.ActiveSelf, "the own turn in the next game");
        Assert.Equal(MyHand.Select(v => (int)v), table.playerSeats[0].HandCards());
    }

    [Fact]
    public void A_rejoin_in_the_pause_after_a_game_that_ended_meanwhile_shows_its_result_from_the_seat_records()
    {
        SitAtTheTable();
        PlayUntilTheOwnTurn();
        PokerController table = PokerController.Instance!;
        TableConnection connection = table.GetComponent<TableConnection>()!;

        Task gateway = DropAndReselect(connection);
        // The computer that played the seat lost the game for it; seat 2 won. The seats come with the money and the
        // win counts the game left, and nothing of the game follows.
        (string Money, int Score)[] after = [("49500", 0), ("49400", 0), ("51500", 1), ("49600", 0)];
        Task game = _game.RunAsync(s => s
            .AcceptClient()
            .Expect<Pk.ReqClientLogin>(m => m.sessionid == "session-2")
            .Send([
                new Pk.ResClientLogin { result = 0 }, Entry(),
                .. AllSeats.Select(seat => (NetMessage)new Pk.ResPlayerData
                {
                    seat = seat, name = seat == MySeat ? "Alice" : "P" + seat, avatar = seat + 1,
                    money = after[seat].Money, score = after[seat].Score, ready = 1,
                }),
            ])
            .Expect<Pk.ReqRoomEnter>()
            .Send(Entry()));
        _f.RunWithNetwork(() => gateway.IsCompleted && game.IsCompleted, "the repeated entry");
        ThrowIfFailed(gateway, game);
        _f.Settle();

        Node board = table.pnlResult!.Node;
        string Cell(int row, int column) => board.Find($"Back/Row{row}/Cell{column}")!.GetComponent<Label>()!.Text;
        Assert.True(table.pnlResult.IsOpened());
        Assert.False(WaitRoomDialog.Instance!.Node.ActiveSelf);
        Assert.DoesNotContain(PokerController.GameEndedWhileAway, _f.Shown);
        Assert.Equal("Winner: P2", board.Find("Back/Winner")!.GetComponent<Label>()!.Text);
        Assert.Equal("YOU HAVE LOST: 600", board.Find("Back/result_lost")!.GetComponent<Label>()!.Text);
        string[][] rows =
        [
            ["P0", ResultBoard.Unknown, "-500", "49,500"],
            ["Alice", ResultBoard.Unknown, "-600", "49,400"],
            ["P2", "0", "+1,500", "51,500"],
            ["P3", ResultBoard.Unknown, "-400", "49,600"],
        ];
        Assert.Equal(rows, Enumerable.Range(0, 4).Select(r => Enumerable.Range(0, 4).Select(c => Cell(r, c)).ToArray()).ToArray());
        // How much of the pause is left is not known.
        Assert.Equal(ResultBoard.NextGameStarting, board.Find("Back/NextGame")!.GetComponent<Label>()!.Text);
        Assert.Equal(49_400, Global.Instance.GameMoney);
        Assert.All(table.playerSeats, view => Assert.Empty(view.HandCards()));
        Assert.Equal("49,400", table.playerSeats[0].lblMoney!.Text);
        Assert.Equal(1, _game.Received.Count(f => f.MessageType == Pk.MyMessageType.GameReady));

        // The next game of the room comes by itself and closes the board; the last winner leads it.
        _f.Play(_game, s => s.Send(
            new Pk.ResRoomReset(),
            new Pk.ResGameStart { round = 2, seats = AllSeats, boss = 2 },
            new Pk.ResUpdateCards { seats = AllSeats, counts = [13, 7, 13, 13], cards = [.. new byte[13], .. MyHand, .. new byte[26]] },
            new Pk.ResRegisterTurn { seat = MySeat, timeout = 20 }));
        _f.Await(() => table.IsOwnTurn && !table.pnlResult.Node.ActiveSelf, "the own turn in the next game");
        Assert.Equal(MyHand.Select(v => (int)v), table.playerSeats[0].HandCards());
    }

    [Fact]
    public void A_turn_still_queued_when_the_connection_drops_starts_no_countdown()
    {
        SitAtTheTable();
        PlayUntilTheOwnTurn();
        PokerController table = PokerController.Instance!;

        // The turn and the drop reach the table in one pump step: the drop first, then the turn queued before it.
        Task drop = _game.RunAsync(s => s.Send(new Pk.ResRegisterTurn { seat = 2, timeout = 20 }).Close());
        // No frame runs until both are queued: the client has read the turn before it saw the end of the stream.
        Eventually.True(() => drop.IsCompleted && !PokerClient.Instance.IsConnected, "the script's end and the drop", LoginFixture.Timeout);
        ThrowIfFailed(drop);
        _f.RunWithNetwork(() => !PokerEventManager.QueuedGameEvents().Any(e => e.EVENT == GameEvent.ROOM_EVENTS_REGISTER_TURN)
            && table.GetComponent<TableConnection>()!.IsReconnecting, "the drop and the turn to be handled");

        Assert.False(table.timer!.GetComponent<Timer>()!.timerEnabled);
        Assert.All(table.playerSeats, view => Assert.False(view.highlight!.Node.ActiveSelf));
        Assert.False(table.IsOwnTurn);
    }

    [Fact]
    public void When_nothing_answers_for_30_seconds_the_login_screen_shows_that_the_server_is_gone()
    {
        SitAtTheTable();
        PlayUntilTheOwnTurn();
        TableConnection connection = PokerController.Instance!.GetComponent<TableConnection>()!;
        _f.ClearShown();

        // The servers are gone: both connections drop and nothing listens any more.
        _f.Gateway.Dispose();
        _game.Dispose();
        double lostAt = _f.Host.Engine.Clock.UnscaledTime;
        int attempts = 0;
        _f.RunWithNetwork(() =>
        {
            if (connection is { IsDestroyed: false })
                attempts = connection.GetComponent<SessionRecovery>()?.Attempts ?? 0;
            return _f.CurrentScreen == "Login" && _f.IsOpen("Login/LoginPanel") && _f.Shown.Contains("Disconnected from Server");
        }, "the login screen with its message", TimeSpan.FromSeconds(30));
        double gaveUpAfter = _f.Host.Engine.Clock.UnscaledTime - lostAt;

        // Attempts at 0, 1, 3, 7, 15 and 30 s.
        Assert.Equal(6, attempts);
        Assert.InRange(gaveUpAfter, 30.0, 31.0);
        Assert.Equal("Disconnected from Server", MessageBox.Instance!.m_MessageTextLabel!.Text);
        Assert.True(MessageBox.Instance.Node.ActiveInHierarchy);
        Assert.True(Global.Instance.HandOver.IsEmpty);
        Assert.False(PokerClient.Instance.IsConnected);
    }

    // ---- the way to the table ----

    private void SitAtTheTable()
    {
        _f.EnterLobby();
        _f.Play(s => s.Expect<Gw.ReqSelectGame>().Send(SelectAnswer("session-1"), Channel()), () => _f.Click(Games + "Game1"));
        _f.Await(() => _f.Node(Channels).ChildCount == 1, "the channel list");
        _f.Play(_game, s => s
                .AcceptClient()
                .Expect<Pk.ReqClientLogin>(m => m.sessionid == "session-1")
                .Send(new Pk.ResClientLogin { result = 0 })
                .Expect<Pk.ReqRoomEnter>()
                .Send(Entry())
                .Expect<Pk.ReqGameReady>(),
            () => _f.Click(_f.Node(Channels).GetChild(0)));
        _f.Await(() => PokerController.Instance is { ccRoom.bIsInited: true }, "the table");
    }

    private void PlayUntilTheOwnTurn()
    {
        _f.Play(_game, s => s.Send([
            .. Players(),
            new Pk.ResGameStart { round = 1, seats = AllSeats, boss = 0 },
            new Pk.ResUpdateCards { seats = AllSeats, counts = [13, 7, 13, 13], cards = [.. new byte[13], .. MyHand, .. new byte[26]] },
            new Pk.ResRegisterTurn { seat = MySeat, timeout = 20 },
        ]));
        _f.Await(() => PokerController.Instance!.IsOwnTurn, "the own turn");
    }

    /// <summary>Cuts the game connection, waits for the reconnecting state and lets the gateway answer the
    /// game selection that follows with a new session.</summary>
    private Task DropAndReselect(TableConnection connection)
    {
        _f.Play(_game, s => s.Close());
        _f.RunWithNetwork(() => connection.IsReconnecting, "the reconnecting state");
        return _f.Gateway.RunAsync(s => s
            .Expect<Gw.ReqSelectGame>()
            .Send(SelectAnswer("session-2"), Channel()));
    }

    private void ShowResult(PokerController table)
    {
        _f.Play(_game, s => s.Send(new Pk.ResGameResult
        {
            players = 4, seats = AllSeats, winmoney = [100, -100, 0, 0], gamemoney = ["50100", "49900", "50000", "50000"],
            iswinner = [1, 0, 0, 0], score = [1, 0, 0, 0],
        }));
        _f.Await(() => table.pnlResult!.IsOpened(), "the result");
    }

    private static NetMessage[] Players() =>
        AllSeats.Select(s => (NetMessage)new Pk.ResPlayerData
        {
            seat = s, name = s == MySeat ? "Alice" : "P" + s, avatar = s + 1, money = "50000", score = 0, ready = 1,
        }).ToArray();

    // What the server sends a returning player: the game, the hands, the play to beat, a pass, the turn with the time left.
    private static NetMessage[] TableAfterDrop() =>
    [
        new Pk.ResGameStart { round = 1, seats = AllSeats, boss = 0 },
        new Pk.ResUpdateCards { seats = AllSeats, counts = [11, 6, 11, 12], cards = [.. new byte[11], .. HandAfterDrop, .. new byte[23]] },
        new Pk.ResRegisterCards { result = 1, seatno = 2, cards = [7, 20], bundleString = "pair", soundString = "" },
        new Pk.ResPassCard { seat = 3 },
        new Pk.ResRegisterTurn { seat = MySeat, timeout = 7 },
    ];

    private static Pk.ResRoomEnter Entry() => new() { code = 0, roomid = 7, seatno = MySeat, betting = 100 };

    private Gw.ResSelectGame SelectAnswer(string session) =>
        new() { serverip = ScriptedPeer.Host, serverport = _game.Port, sessionid = session };

    private static Gw.ResChannelData Channel() =>
        new() { uuid = "r-free", type = "", title = "Room", bid = 100, gameTimer = 20, num_playing_users = 1 };

    private Button Control(string name) => _f.Get<Button>("Game/Table/Buttons/" + name);

    private static PokerPlayer ViewOfSeat(PokerController table, int seat) => table.playerSeats[(seat - MySeat + 4) % 4];

    // The scripts have ended: a failed one throws its failure here.
    private static void ThrowIfFailed(params Task[] scripts)
    {
        foreach (Task script in scripts)
            script.GetAwaiter().GetResult();
    }
}
