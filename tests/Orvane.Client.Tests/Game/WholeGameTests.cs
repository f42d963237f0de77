/*
 * Runs the poker client singleton against a scripted server on a loopback port and checks three
 * things: the bytes the client writes, the room state it builds and the events it raises. Setup
 * empties the event queues and points the client at the peer; a test then enters a room through
 * GlobalPK, which starts the connection. From there it alternates between peer scripts, which
 * accept, expect bytes or send messages, and RoomEvents, which hands over delivered events one by
 * one. Awaiting the event that a message raises is what tells a test that the client has handled
 * it, so the state checks come after that wait. Client, player and room are process-wide, so
 * teardown has to close and reset them.
 */
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Net.Message.Poker13;
using Orvane.Testing;
using Xunit;

namespace Orvane.Client.Tests.Game;

/// <summary>The game client against a scripted game server on loopback, through a whole game.</summary>
public sealed class WholeGameTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case and runs the field initializers
    /// before InitializeAsync, so the peer's port is known by the time setup copies it into
    /// PokerClient.
    /// </summary>
    private readonly ScriptedPeer _peer = new();
    private readonly LogCapture _log = new();
    private readonly PlayerRecordScope _player = new();

    public Task InitializeAsync()
    {
        // Clears the queues and registers the recorders before anything can connect, so that the
        // first event a test takes is one of its own.
        RoomEvents.Reset();
        PokerClient.ServerIP = "127.0.0.1";
        PokerClient.ServerPort = (ushort)_peer.Port;
        // The login frames expect exactly these seven characters: 73 65 73 73 2D 34 32 is
        // "sess-42", preceded by its length as 0700. Changing the id means changing those frames
        // too.
        PokerClient.currentGameSessionId = "sess-42";
        Global.Instance.Nickname = "me";
        Global.Instance.AvataNo = 3;
        Global.Instance.GameMoney = 20000;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client is closed while the peer still exists, and the queues are reset last so that
        // events raised by the closing do not reach the next test.
        PokerClient.Instance.Close();
        await _peer.DisposeAsync();
        _log.Dispose();
        _player.Dispose();
        RoomEvents.Reset();
    }

    /// <summary>
    /// Follows one connection through a whole game, so each step depends on the state left by the
    /// one before: the seat from the room entry, the hand from the deal, the money from the result.
    /// Events are taken strictly in order, which means an extra event anywhere fails the next check
    /// instead of passing unnoticed.
    /// </summary>
    [Fact]
    public async Task A_whole_game_from_login_to_leaving()
    {
        var client = PokerClient.Instance;

        // Picking a channel makes the room and connects.
        GlobalPK.Instance.enterRoom(1000, "room-7");
        var room = GlobalPK.Instance.gameRoom!;
        await Peer(s => s.AcceptClient());
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_CONNECT);
        Assert.True(client.IsConnected);

        // Login; an accepted login asks for the room at once.
        client.doLogin();
        await Peer(s => s.ExpectBytes(Frame("0100 0700 736573732D3432")));
        await Send(new ResClientLogin { result = 0 });
        // The room id goes out as a length (0600) and its characters, followed by the bet as four
        // little-endian bytes: E8030000 is 0x3E8, or 1000.
        await Peer(s => s.ExpectBytes(Frame("0700 0600 726F6F6D2D37 E8030000")));
        // The bet is sent with a bit set above the low 32, and the room is expected to hold 1000,
        // which is just the low half of the value.
        await Send(new ResRoomEnter { code = 0, roomid = 7, seatno = 2, betting = (1L << 32) + 1000 });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOMENTER_SUCCESSED);
        Assert.Equal((2, 1000), (room.iMySeatNo, room.betting));

        // The table opens and seats the player.
        room.init(null);
        room.seatOnTable();
        // The two local calls above raise three events without any message from the server; the
        // middle one already names seat 2, taken from the room entry.
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_STATE_READY);
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(2)));
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_STATE_SEAT);
        client.doGameReady();
        await Peer(s => s.ExpectBytes(Frame("0200")));

        // Four players.
        await Send(
            Player(0, "ann", "15000"), Player(1, "bo", "8000"), Player(3, "cy", " 30000"), Player(2, "me", "20000"));
        // The events must come in the order the messages were sent, 0, 1, 3, 2, not in seat order.
        // Waiting for all four also guarantees that seat 3 is filled before its money is read.
        foreach (int seat in new[] { 0, 1, 3, 2 })
            EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(seat)));
        // The money was sent as " 30000", so this also checks that a leading space does not spoil
        // the parsing.
        Assert.Equal(30000, room.getSeatData(3)!.money);

        // Game start and the deal, round-robin in play order: the own seat plays first.
        byte[] playOrder = [2, 3, 0, 1];
        await Send(new ResGameStart { round = 1, seats = playOrder, boss = 2 });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_STATE_START_GAME);
        byte[] deck = Deck();
        await Send(new ResDealingCards { cards = deck });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_CARD_DEALING, ("cards", EventValue.Of(deck)));
        int[] myHand;
        // The room is also changed from the network thread, so the player list and the hands are
        // read under the room's own lock.
        lock (room.SyncRoot)
        {
            // The start message reorders the room's players into play order, so index 0 is seat 2,
            // the own seat, and not seat 0. The later uses of players[0] rely on this.
            Assert.Equal(playOrder.Select(s => (int)s), room.players.Select(p => p.seatno));
            Assert.All(room.players, p => Assert.Equal(13, p.hand!.cards.Count));
            myHand = PokerHandTests.Values(room.players[0].hand!);
        }
        // With four players dealt in turn, deck positions 0, 4, 8 up to 48 go to the first in play
        // order, which makes 13 cards. Both sides are sorted because only the set of cards is
        // compared here; the order of the hand is the next check.
        Assert.Equal(deck.Where((_, k) => k % 4 == 0).Select(c => (int)c).Order(), myHand.Order());
        Assert.Equal(myHand.Select(v => PokerCardTests.Card(v).RealSize).Order(), myHand.Select(v => PokerCardTests.Card(v).RealSize));

        // The own turn: two refused plays, then an accepted one.
        await Send(new ResRegisterTurn { seat = 2, name = "me", timeout = 15, bundleInfo = 0 });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_REGISTER_TURN,
            ("seat", EventValue.Of((byte)2)), ("timeout", EventValue.Of((byte)15)), ("bundleInfo", EventValue.Of((byte)0)));
        // The hand is sorted by RealSize, so index 0 is its lowest card and index 12 its highest.
        byte low = (byte)myHand[0], next = (byte)myHand[1], high = (byte)myHand[12];
        client.doRegisterCards([high]);
        // The number of cards is written as four little-endian bytes, then one byte per card; the
        // play of two cards below therefore starts with 02000000.
        await Peer(s => s.ExpectBytes(Frame($"0D00 01000000 {high:X2}")));
        await Send(new ResRegisterCards { result = 0, seatno = 2, cards = [high] });
        // A refusal comes back with its result code and the cards that were tried; result 1
        // further down raises a different event, which carries the two strings and no result.
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_PLAY_REFUSED,
            ("result", EventValue.Of((byte)0)), ("cards", EventValue.Of(new[] { high })));
        client.doRegisterCards([low, next]);
        await Peer(s => s.ExpectBytes(Frame($"0D00 02000000 {low:X2}{next:X2}")));
        await Send(new ResRegisterCards { result = 3, seatno = 2, cards = [low, next] });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_PLAY_REFUSED,
            ("result", EventValue.Of((byte)3)), ("cards", EventValue.Of(new[] { low, next })));
        client.doRegisterCards([low]);
        await Peer(s => s.ExpectBytes(Frame($"0D00 01000000 {low:X2}")));
        await Send(new ResRegisterCards { result = 1, seatno = 2, cards = [low], bundleString = "single", soundString = "s_3" });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            ("seatno", EventValue.Of((byte)2)), ("cards", EventValue.Of(new[] { low })),
            ("bundleString", EventValue.Of("single")), ("soundString", EventValue.Of("s_3")));
        // Keeps the lines with the common prefix, in log order, so each result code is tied to its
        // own text: 0, then 3, then 1.
        Assert.Equal(["카드등록실패 - 카드가 우세하지 못함", "카드등록실패 - 잘못된 카드묶음", "카드등록성공"],
            _log.Lines.Where(l => l.StartsWith("카드등록", StringComparison.Ordinal)));

        // The card update: twelve known cards for the player, thirteen unknown for each other seat.
        byte[] mine = myHand.Skip(1).Select(v => (byte)v).Reverse().ToArray();
        byte[] counts = [12, 13, 13, 13];
        // The hands lie end to end and are cut up by the counts: 12 own cards, then 39 zero bytes
        // for three hands of 13. Zero stands for an unknown card, and the deck never contains it.
        byte[] cards = [.. mine, .. new byte[39]];
        await Send(new ResUpdateCards { seats = [0, 1, 2, 3], counts = counts, cards = cards });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_UPDATE_CARDS,
            ("counts", EventValue.Of(counts)), ("cards", EventValue.Of(cards)));
        lock (room.SyncRoot)
        {
            // The first count and the first 12 cards land on players[0], the own seat 2, so this
            // message is matched by position in play order and not by table seat.
            Assert.Equal(mine.Select(c => (int)c), PokerHandTests.Values(room.players[0].hand!));
            Assert.All(room.players.Skip(1), p => Assert.Equal(new int[13], PokerHandTests.Values(p.hand!)));
        }

        // The next seat passes and plays a sound; the player passes, plays a sound and asks for a sort.
        await Send(new ResRegisterTurn { seat = 3, name = "cy", timeout = 15, bundleInfo = 1 },
            new ResPassCard { seat = 3 }, new ResEmotionSound { avatar = 3, number = 5 });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_REGISTER_TURN,
            ("seat", EventValue.Of((byte)3)), ("timeout", EventValue.Of((byte)15)), ("bundleInfo", EventValue.Of((byte)1)));
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_PASS_CARDS, ("seatno", EventValue.Of((byte)3)));
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_EMOTION_SOUND,
            ("avatar", EventValue.Of(3)), ("number", EventValue.Of(5)));
        client.doPassCard();
        await Peer(s => s.ExpectBytes(Frame("1500")));
        client.doPlayEmotionSound(4, 2);
        await Peer(s => s.ExpectBytes(Frame("1700 04 02")));
        client.doSortCard(1);
        await Peer(s => s.ExpectBytes(Frame("1900 01")));

        // An unregistered message is dropped; the result updates the seats and the player's money.
        await Send(new ResGameMoney { money = 1 }, new ResGameResult
        {
            players = 4,
            seats = playOrder,
            iswinner = [1, 0, 0, 0],
            winmoney = [900, -300, -300, -300],
            gamemoney = ["20900", "29700", "14700", "7700"],
            score = [9, -3, -3, -3],
        });
        // The first event taken is the one for the result, which shows that the money message sent
        // just before it raised none.
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_GAME_RESULT);
        Assert.Equal(20900, Global.Instance.GameMoney);
        // The arrays of the result run parallel to the play order 2, 3, 0, 1, so seat 3 reads
        // index 1: money 29700, winnings -300, not a winner. The player's own 20900 comes from
        // index 0.
        Assert.Equal((29700, -300, 0), (room.getSeatData(3)!.money, room.getSeatData(3)!.winmoney, room.getSeatData(3)!.isWinner));
        await Send(new ResRoomReset());
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_STATE_RESET_GAME);

        // Reservations, another player leaving, and finally the own seat's removal.
        client.doRoomOut();
        await Peer(s => s.ExpectBytes(Frame("0800")));
        // Flag 1 only marks the seat as reserved for leaving or moving and keeps its data; flag 0
        // removes the player, which is why seat 1 is null afterwards. All three raise the same
        // seat update event.
        await Send(new ResRoomOut { seat = 2, flag = 1 }, new ResRoomMove { seat = 0, flag = 1 }, new ResRoomOut { seat = 1, flag = 0 });
        foreach (int seat in new[] { 2, 0, 1 })
            EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(seat)));
        Assert.True(room.getSeatData(2)!.isOutReserved);
        Assert.True(room.getSeatData(0)!.isMoveReserved);
        Assert.Null(room.getSeatData(1));
        client.doRoomMove();
        await Peer(s => s.ExpectBytes(Frame("1800")));

        // The same message with flag 0 for the own seat ends the session: the room raises its exit
        // event, loses its init state and the client closes the connection itself.
        await Send(new ResRoomOut { seat = 2, flag = 0 });
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_EXIT_ROOM);
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_DISCONNECT);
        await Peer(s => s.ExpectClosed());
        Assert.False(client.IsConnected);
        Assert.False(room.bIsInited);
        Assert.Null(room.getSeatData(2));

        // Pumps until nothing more arrives, so an event that no step above expected fails here.
        Assert.Empty(RoomEvents.TakeGame());
        Assert.Empty(RoomEvents.TakeServer());
        Assert.Contains("Poker server conneccted", _log.Lines);
        Assert.Contains("방입장 요청 roomid=room-7", _log.Lines);
        Assert.Contains("방입장성공 : 내자리번호-2", _log.Lines);
        Assert.Contains("카드정보갱신", _log.Lines);
        Assert.Contains("카드낼 차례 : 3", _log.Lines);
        Assert.Contains("게임이 종료되여 결과표시", _log.Lines);
    }

    /// <summary>
    /// Any result other than 0 closes the connection before a room is asked for. Result 4 has no
    /// text of its own, so null stands for none of the known lines being logged.
    /// </summary>
    [Theory]
    [InlineData(1, "wrong sessionn")]
    [InlineData(2, "wrong user")]
    [InlineData(3, "already loggged in")]
    [InlineData(4, null)]
    public async Task A_refused_login_closes_the_connection(byte result, string? line)
    {
        await ConnectAndLogInAsync();

        await Send(new ResClientLogin { result = result });

        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_DISCONNECT);
        await Peer(s => s.ExpectClosed());
        string[] loginLines = ["wrong sessionn", "wrong user", "already loggged in"];
        Assert.Equal(line is null ? [] : [line], _log.Lines.Where(loginLines.Contains));
        Assert.Empty(RoomEvents.TakeGame());
    }

    /// <summary>
    /// The code picks the message carried by the failure event, and a code without a text, such as
    /// 7, gives an empty one.
    /// </summary>
    [Theory]
    [InlineData(1, "Failed to enter room, not found room information")]
    [InlineData(2, "Currently all rooms are full please try again later.")]
    [InlineData(7, "")]
    public async Task A_refused_room_entry_raises_the_failure_and_closes(byte code, string msg)
    {
        await ConnectAndLogInAsync();
        await Send(new ResClientLogin { result = 0 });
        await Peer(s => s.ExpectBytes(Frame("0700 0100 72 F4010000")));

        await Send(new ResRoomEnter { code = code, seatno = 1 });

        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOMENTER_FAILED, ("msg", EventValue.Of(msg)));
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_DISCONNECT);
        await Peer(s => s.ExpectClosed());
        // The refusal was sent with seat 1, yet the room still has 0: a refused entry must not
        // assign the seat.
        Assert.Equal(0, GlobalPK.Instance.gameRoom!.iMySeatNo);
    }

    /// <summary>
    /// Money that cannot be parsed counts as 0 and is logged once with the offending text, while
    /// the name is still taken over. The second player, sent in the same write, shows that the bad
    /// value does not stop the messages behind it.
    /// </summary>
    [Fact]
    public async Task Player_data_with_money_that_is_not_a_number_seats_the_player_with_none()
    {
        await ConnectAndLogInAsync();

        await Send(Player(1, "ann", "lots"), Player(2, "bo", "12000"));

        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(1)));
        EventAssert.Is(await RoomEvents.NextGameAsync(), GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(2)));
        var room = GlobalPK.Instance.gameRoom!;
        Assert.Equal(("ann", 0), (room.getSeatData(1)!.name, room.getSeatData(1)!.money));
        Assert.Equal(12000, room.getSeatData(2)!.money);
        Assert.Single(_log.Lines, l => l.Contains("\"lots\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_second_room_replaces_the_first_before_connecting_again()
    {
        await ConnectAndLogInAsync();
        var first = GlobalPK.Instance.gameRoom;
        PokerClient.Instance.Close();
        // Waits for the old connection to be reported closed before entering again; otherwise this
        // event would be taken in place of the connect event further down.
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_DISCONNECT);
        await Peer(s => s.ExpectClosed());

        GlobalPK.Instance.enterRoom(2000, "second");

        Assert.NotSame(first, GlobalPK.Instance.gameRoom);
        Assert.Equal((2000, "second"), (GlobalPK.Instance.gameRoom!.betting, GlobalPK.Instance.gameRoom.uuid));
        await Peer(s => s.AcceptClient());
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_CONNECT);
        PokerClient.Instance.doLogin();
        await Peer(s => s.ExpectBytes(Frame("0100 0700 736573732D3432")));
        await Send(new ResClientLogin { result = 0 });
        // The new room's values are on the wire: "second" has six characters, and D0070000 is
        // 0x7D0, or 2000.
        await Peer(s => s.ExpectBytes(Frame("0700 0600 7365636F6E64 D0070000")));
    }

    /// <summary>
    /// A null session id is sent as a string of length 0, so the frame holds 0000 with no
    /// characters after it.
    /// </summary>
    [Fact]
    public async Task Login_without_a_session_id_sends_an_empty_one()
    {
        PokerClient.currentGameSessionId = null;
        GlobalPK.Instance.enterRoom(500, "r");
        await Peer(s => s.AcceptClient());
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_CONNECT);

        PokerClient.Instance.doLogin();

        await Peer(s => s.ExpectBytes(Frame("0100 0000")));
    }

    /// <summary>
    /// Neither value can be parsed as an address, and null must not throw out of enterRoom. The
    /// failure is reported as two events from one queue, so their order is checked: the disconnect
    /// first, then the connect failure.
    /// </summary>
    [Theory]
    [InlineData("not-an-address")]
    [InlineData(null)]
    public async Task An_address_that_is_not_an_ip_is_reported_as_a_failed_connect(string? address)
    {
        PokerClient.ServerIP = address;

        GlobalPK.Instance.enterRoom(500, "r");

        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_DISCONNECT);
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_CONNECTFAIL);
        Assert.Equal(Quillon.Net.NetState.Closed, PokerClient.Instance.ConnectStatus());
    }

    [Fact]
    public async Task A_refused_connection_raises_the_connect_failure()
    {
        // Port 0 lets the system pick a free port; it is read while the listener is still running,
        // and stopping the listener leaves a port that refuses connections.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        PokerClient.ServerPort = (ushort)((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();   // nobody listens on that port any more

        GlobalPK.Instance.enterRoom(500, "r");

        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_DISCONNECT);
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_CONNECTFAIL);
    }

    private Task Peer(Action<PeerScript> script) => _peer.RunAsync(script);

    /// <summary>Sends the messages in one write, so the client reassembles several frames from one chunk.</summary>
    private Task Send(params Quillon.Net.Message.NetMessage[] messages) => _peer.RunAsync(s => s.SendTogether(messages));

    /// <summary>
    /// Takes only the body, as hex with spaces between the fields for reading; WireFrame.Wrap puts
    /// the framing around it.
    /// </summary>
    private static byte[] Frame(string body) => WireFrame.Wrap(Hex.Parse(body));

    /// <summary>
    /// Brings the client to the point where its login has been sent but not answered, so the caller
    /// decides the reply. It uses room "r" with a bet of 500, which is the 72 F4010000 expected
    /// after an accepted login.
    /// </summary>
    private async Task ConnectAndLogInAsync()
    {
        GlobalPK.Instance.enterRoom(500, "r");
        await Peer(s => s.AcceptClient());
        EventAssert.Is(await RoomEvents.NextServerAsync(), ServerEvent.ON_POKERSERVER_CONNECT);
        PokerClient.Instance.doLogin();
        await Peer(s => s.ExpectBytes(Frame("0100 0700 736573732D3432")));
    }

    /// <summary>
    /// Money is a string in this message, which lets a test send text that is not a number.
    /// </summary>
    private static ResPlayerData Player(byte seat, string name, string money) =>
        new() { seat = seat, name = name, avatar = seat + 1, money = money, score = 0, ready = 1 };

    /// <summary>
    /// Holds each value from 1 to 52 once, shuffled with a fixed seed so that every run deals the
    /// same hands.
    /// </summary>
    private static byte[] Deck()
    {
        byte[] deck = Enumerable.Range(1, 52).Select(v => (byte)v).ToArray();
        new Random(13).Shuffle(deck);
        return deck;
    }
}
