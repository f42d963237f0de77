/*
 * Encodes messages into wire frames, passes them to PokerClient.OnRecievedData on the test thread,
 * and checks what comes out: the state of GlobalPK.Instance.gameRoom, the queued room events and
 * the debug log lines. The constructor clears the events and installs a fresh room, because both
 * are static and shared between tests. Handler errors are seen as log lines, so several tests
 * assert that no such line was written. A test that provokes a refusal must first allow its
 * warning on the fault watch.
 */
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Net.Message.Poker13;
using Orvane.Testing;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Client.Tests.Game;

/// <summary>The game client's receive side, fed frames directly as the network thread would.</summary>
public sealed class PokerClientTests : IDisposable
{
    /// <summary>
    /// These three texts are parts of log lines, used to tell apart a message that was not
    /// registered, one without a handler, and one whose handler failed. They must match the
    /// client's wording exactly, or the checks that a line is absent would pass without testing
    /// anything.
    /// </summary>
    private const string NotRegistered = "를 등록하지 않았습니다";
    private const string NoHandler = "처리부를 정의하지 않았습니다";
    private const string HandlerFailed = "NetClient::OnRecievedData 파켓처리중 에러:";

    private readonly LogCapture _log = new();
    private readonly LogFaultWatch _faults = new LogFaultWatch().AllowReceivedLines();
    private readonly PlayerRecordScope _player = new();
    private readonly PokerClient _client = new();

    public PokerClientTests()
    {
        RoomEvents.Reset();
        // This room has own seat 0 and stake 100, the starting values that the room entry tests
        // compare against.
        GlobalPK.Instance.gameRoom = new PokerRoom(100, "room");
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
        RoomEvents.Reset();
        // The fault watch goes last, so it is still watching while the steps above run.
        _faults.Dispose();
    }

    [Fact]
    public void Fourteen_responses_reach_their_handlers_and_money_and_room_data_are_dropped()
    {
        // The order matters: the received lines are compared with this list in sequence.
        NetMessage[] registered =
        [
            new ResClientLogin { result = 9 }, new ResPlayerData { seat = 1, money = "5" }, new ResRoomEnter { code = 0, seatno = 1 },
            new ResRoomOut { seat = 1, flag = 1 }, new ResGameStart { seats = [1] }, new ResDealingCards { cards = [3] },
            new ResRegisterCards { result = 1 }, new ResPassCard(), new ResRoomReset(), new ResGameResult(),
            new ResUpdateCards(), new ResRegisterTurn(), new ResEmotionSound(), new ResRoomMove { seat = 1, flag = 2 },
        ];

        Feed([.. registered, new ResGameMoney { money = 5 }, new ResRoomData()]);

        var received = _log.Lines.Where(l => l.StartsWith("received [", StringComparison.Ordinal));
        Assert.Equal(registered.Select(m => $"received [{m.GetType().Name}] from server."), received);
        // Cuts out the text from the first '[' to the first ']', which holds the message id. The
        // two unregistered messages must give exactly one line each, in the order they were fed.
        Assert.Equal(["[5]", "[6]"], _log.Lines.Where(l => l.Contains(NotRegistered, StringComparison.Ordinal)).Select(l => l[l.IndexOf('[', StringComparison.Ordinal)..(l.IndexOf(']', StringComparison.Ordinal) + 1)]));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(NoHandler, StringComparison.Ordinal) || l.StartsWith(HandlerFailed, StringComparison.Ordinal));
    }

    [Fact]
    public void Room_entry_keeps_the_low_32_bits_of_the_stake()
    {
        // The stake is a long on the wire and an int in the room: 2^32 + 100 loses its high part
        // and becomes 100.
        Feed(new ResRoomEnter { code = 0, roomid = 5, seatno = 1, betting = (1L << 32) + 100 });

        var room = GlobalPK.Instance.gameRoom!;
        Assert.Equal((1, 100), (room.iMySeatNo, room.betting));
        EventAssert.Is(Assert.Single(RoomEvents.TakeGame()), GameEvent.ROOMENTER_SUCCESSED);
        Assert.Contains("방입장성공 : 내자리번호-1", _log.Lines);
    }

    [Fact]
    public void Room_entry_with_a_seat_outside_the_table_keeps_the_own_seat_and_the_rest()
    {
        // The room refuses what this test sends, each time with a warning line.
        _faults.Allow("own seat left at");
        Feed(new ResRoomEnter { code = 0, seatno = 4, betting = 300 });

        var room = GlobalPK.Instance.gameRoom!;
        // Seats run from 0 to 3, so seat 4 is refused and the own seat stays 0, but the stake
        // changes from 100 to 300 and the entry still counts as a success.
        Assert.Equal((0, 300), (room.iMySeatNo, room.betting));
        EventAssert.Is(Assert.Single(RoomEvents.TakeGame()), GameEvent.ROOMENTER_SUCCESSED);
        Assert.Single(_log.Lines, l => l.Contains("seat 4", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_play_reaches_the_table_only_as_a_refusal_and_an_accepted_one_is_announced()
    {
        // Only result 1 is an accepted play; 0 and 2 are refusals with different log lines.
        Feed(new ResRegisterCards { result = 0, seatno = 1, cards = [3] },
            new ResRegisterCards { result = 2, seatno = 1, cards = [3] },
            new ResRegisterCards { result = 1, seatno = 1, cards = [3], bundleString = "b", soundString = "s" });

        var events = RoomEvents.TakeGame();
        Assert.Equal(3, events.Count);
        // A refusal carries the result and the cards but no seat number, while the accepted play
        // names the seat and has no result.
        EventAssert.Is(events[0], GameEvent.ROOM_EVENTS_PLAY_REFUSED, ("result", EventValue.Of((byte)0)), ("cards", EventValue.Of(new byte[] { 3 })));
        EventAssert.Is(events[1], GameEvent.ROOM_EVENTS_PLAY_REFUSED, ("result", EventValue.Of((byte)2)), ("cards", EventValue.Of(new byte[] { 3 })));
        var play = events[2];
        EventAssert.Is(play, GameEvent.ROOM_EVENTS_REGISTER_CARDS, ("seatno", EventValue.Of((byte)1)),
            ("cards", EventValue.Of(new byte[] { 3 })), ("bundleString", EventValue.Of("b")), ("soundString", EventValue.Of("s")));
        Assert.Equal(["카드등록실패 - 카드가 우세하지 못함", "카드등록실패 - 카드가 동일함", "카드등록성공"],
            _log.Lines.Where(l => l.StartsWith("카드등록", StringComparison.Ordinal)));
    }

    [Fact]
    public void Messages_that_break_the_room_rules_never_fail_on_the_network_thread()
    {
        // The room refuses what this test sends, each time with a warning line.
        _faults.Allow("; skipped").Allow("; not dealt").Allow("; seated with").Allow("not a player of this game");
        var room = GlobalPK.Instance.gameRoom!;

        // The messages build on each other, so their order counts: the player seated at 0 is the
        // only one the later start, card update and result can find.
        Feed(
            new ResDealingCards { cards = [1, 2, 3] },                                   // no game yet
            new ResPlayerData { seat = 9, name = "x", money = "1" },                     // no such seat
            new ResPlayerData { seat = 0, name = "a", money = "99999999999" },           // money beyond 32 bits
            new ResGameStart { round = 1, seats = [0, 7, 3], boss = 0 },                 // a seat outside, then an empty one
            new ResUpdateCards { seats = [4], counts = [13, 2], cards = [1] },           // lists that disagree
            new ResGameResult { players = 3, seats = [0, 2], iswinner = [1], winmoney = [], gamemoney = ["x"], score = [1] },
            new ResRoomOut { seat = 200, flag = 0 },
            new ResRoomMove { seat = 4, flag = 1 });

        Assert.DoesNotContain(_log.Lines, l => l.StartsWith(HandlerFailed, StringComparison.Ordinal));
        // 99999999999 is above the int limit of 2147483647, so the player is seated with money 0
        // instead of being dropped.
        Assert.Equal(("a", 0), (room.getSeatData(0)!.name, room.getSeatData(0)!.money));
        // Seat 7 is skipped as outside the table, and the empty seat 3 ends the list, which leaves
        // seat 0 alone.
        Assert.Equal(new[] { 0 }, room.players.Select(p => p.seatno));
        // Eight messages give five events. The player data for seat 9, the leave of seat 200 and
        // the move of seat 4 raise nothing, while the deal, start, update and result are announced
        // even when part of their data was refused.
        EventAssert.Ids(RoomEvents.TakeGame(),
            GameEvent.ROOM_EVENTS_CARD_DEALING, GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, GameEvent.ROOM_STATE_START_GAME,
            GameEvent.ROOM_EVENTS_UPDATE_CARDS, GameEvent.ROOM_EVENTS_GAME_RESULT);
    }

    [Fact]
    public void Table_messages_without_a_room_are_dropped_with_a_line()
    {
        // The room refuses what this test sends, each time with a warning line.
        _faults.Allow("arrived without a room");
        // Takes away the room set by the constructor, so the handlers have nothing to act on.
        GlobalPK.Instance.gameRoom = null;

        Feed(new ResGameStart { seats = [0] }, new ResRoomReset());

        Assert.Equal(2, _log.Lines.Count(l => l.Contains("without a room", StringComparison.Ordinal)));
        Assert.Empty(RoomEvents.TakeGame());
    }

    /// <summary>
    /// All frames are joined into one array and passed in a single call, so the client must also
    /// split them correctly.
    /// </summary>
    private void Feed(params NetMessage[] messages) =>
        _client.OnRecievedData([.. messages.SelectMany(WireFrame.Encode)]);
}
