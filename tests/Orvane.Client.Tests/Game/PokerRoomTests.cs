/*
 * Checks PokerRoom, the client's model of a table with four seats, by calling its methods directly
 * and reading the seats, the log and the queued events. A room goes through a fixed sequence:
 * seats are filled, startGame builds the list of players in play order, and only then can cards be
 * dealt or updated by position in that list. Seated and Started bring a room to the first two
 * stages and empty the event queue, so a test sees only the events of its own calls. The events,
 * the log and Global.Instance are shared, so they are reset or put back around each test.
 */
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Testing;
using Xunit;

namespace Orvane.Client.Tests.Game;

public sealed class PokerRoomTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly LogFaultWatch _faults = new LogFaultWatch().AllowReceivedLines();
    private readonly PlayerRecordScope _player = new();

    public PokerRoomTests() => RoomEvents.Reset();

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
        RoomEvents.Reset();
        _faults.Dispose();
    }

    /// <summary>
    /// The view position is the distance from the own seat round the table: with own seat 3, seat 0
    /// is at (0 - 3 + 4) % 4 = 1. An own seat of -1, meaning none, gives the same view as seat 0.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 0, 1, 2, 3 })]
    [InlineData(0, new[] { 0, 1, 2, 3 })]
    [InlineData(2, new[] { 2, 3, 0, 1 })]
    [InlineData(3, new[] { 1, 2, 3, 0 })]
    public void View_positions_put_the_own_seat_first(int mySeat, int[] viewOfSeats0To3)
    {
        var room = new PokerRoom { iMySeatNo = mySeat };
        Assert.Equal(viewOfSeats0To3, Enumerable.Range(0, 4).Select(room.getViewSeatNo));
    }

    [Fact]
    public void Constructors_set_the_own_seat_to_zero_except_the_empty_one()
    {
        var room = new PokerRoom(500, "r-1");
        Assert.Equal((500, "r-1", 0, false), (room.betting, room.uuid, room.iMySeatNo, room.bIsInited));
        Assert.Equal(4, room.ccSeats.Length);
        Assert.All(room.ccSeats, Assert.Null);
        Assert.Equal(0, new PokerRoom(5).iMySeatNo);
        Assert.Equal(0, new PokerRoom("x").iMySeatNo);
        // Without arguments the own seat is -1, so no real seat can be taken for the player's own.
        Assert.Equal((-1, ""), (new PokerRoom().iMySeatNo, new PokerRoom().uuid));
    }

    [Fact]
    public void Player_seat_replaces_the_entry_and_raises_a_seat_update()
    {
        var room = new PokerRoom(100, "r");
        // The last argument decides readiness: 1 makes the player ready, and the 2 given for lee
        // does not.
        room.setPlayerSeat(2, "kim", 4, 12000, 7, 1);
        room.setPlayerSeat(3, "lee", 5, 300, 0, 2);
        // Seat -1 is dropped without an event, so only two updates follow.
        room.setPlayerSeat(-1, "nobody", 1, 1, 1, 1);

        var kim = room.getSeatData(2)!;
        Assert.Equal((2, "kim", 4, 12000, 7, 0, true, false), (kim.seatno, kim.name, kim.avatar, kim.money, kim.score, kim.winmoney, kim.isReadayPlay, kim.isOutReserved));
        Assert.False(room.getSeatData(3)!.isReadayPlay);
        var events = RoomEvents.TakeGame();
        Assert.Equal(2, events.Count);
        EventAssert.Is(events[0], GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(2)));
        EventAssert.Is(events[1], GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(3)));
    }

    [Fact]
    public void Init_then_seat_on_table_fills_the_own_seat_from_the_player_record()
    {
        Global.Instance.Nickname = "me";
        Global.Instance.AvataNo = 6;
        // The player record holds money as a long and the seat as an int; only the low 32 bits,
        // 2500, arrive in the seat.
        Global.Instance.GameMoney = (1L << 32) + 2500;
        var room = new PokerRoom(100, "r") { iMySeatNo = 1 };

        room.init(null);
        Assert.True(room.bIsInited);
        room.seatOnTable();

        var me = room.getSeatData(1)!;
        Assert.Equal(("me", 6, 2500, 0, false), (me.name, me.avatar, me.money, me.score, me.isReadayPlay));
        var events = RoomEvents.TakeGame();
        // The ready event comes from init, the other two from seatOnTable, which updates the seat
        // before it announces the seating.
        EventAssert.Ids(events, GameEvent.ROOM_STATE_READY, GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, GameEvent.ROOM_STATE_SEAT);
        EventAssert.Is(events[1], GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(1)));
    }

    [Fact]
    public void Seating_the_own_player_never_pairs_a_new_name_with_an_old_avatar()
    {
        Global global = Global.Instance;
        // The first pair is written under the same lock that the writer thread uses, so the two
        // fields always belong together.
        lock (global.ProfileLock)
        {
            global.Nickname = "p0";
            global.AvataNo = 0;
        }
        var room = new PokerRoom(100, "r") { iMySeatNo = 2 };
        using var stop = new CancellationTokenSource();
        // The gateway's profile handler writes the fields together under the lock, as here.
        var gateway = new Thread(() =>
        {
            // The upper limit ends the thread even if the test never reaches the cancel call.
            for (int i = 1; !stop.IsCancellationRequested && i < 5_000_000; i++)
            {
                lock (global.ProfileLock)
                {
                    global.Nickname = "p" + i;
                    global.AvataNo = i;
                }
            }
        });
        gateway.Start();
        var mismatches = new List<string>();
        for (int r = 0; r < 20_000 && mismatches.Count == 0; r++)
        {
            room.seatOnTable();
            PokerSeat me = room.getSeatData(2)!;
            // The name ends in the avatar's number, so a seating that read between the two writes
            // gives a name and avatar that disagree.
            if (me.name != "p" + me.avatar)
                mismatches.Add($"{me.name} with avatar {me.avatar}");
            if (r % 1000 == 0)
                RoomEvents.Reset();
        }
        // Cancel comes before Join, or Join would wait for the whole count. The assertion follows
        // both, so a failure leaves no thread writing to the player record.
        stop.Cancel();
        gateway.Join();
        Assert.Empty(mismatches);
    }

    [Fact]
    public void Start_game_resets_the_players_and_gives_each_a_new_hand()
    {
        var room = Seated(0, 1, 2, 3);
        var seat1 = room.getSeatData(1)!;
        // Fills seat 1 with values from an earlier game. The start clears the winnings, the leave
        // reservation and the hand, but keeps the move reservation.
        seat1.winmoney = 50;
        seat1.isOutReserved = true;
        seat1.isMoveReserved = true;
        seat1.hand = PokerHandTests.Hand(5);

        room.startGame(3, [2, 3, 0, 1], 2);

        Assert.Equal(3, room.round);
        Assert.Equal(new[] { 2, 3, 0, 1 }, room.players.Select(p => p.seatno));
        // The player list holds the seat objects themselves, not copies, so a change through one
        // is seen through the other.
        Assert.Same(room.ccSeats[2], room.players[0]);
        Assert.All(room.players, p => Assert.Empty(p.hand!.cards));
        Assert.Equal((0, false, true), (seat1.winmoney, seat1.isOutReserved, seat1.isMoveReserved));
        Assert.Contains("보스입니다. ??? 2", _log.Lines);
        EventAssert.Ids(RoomEvents.TakeGame(), GameEvent.ROOM_STATE_START_GAME);
    }

    [Fact]
    public void Start_game_stops_at_an_empty_seat_and_still_starts()
    {
        var room = Seated(0, 3);

        // Seat 2 is empty and ends the loop, so seat 3 is left out although someone sits there.
        // The start event is still raised.
        room.startGame(1, [0, 2, 3], 0);

        Assert.Equal(new[] { 0 }, room.players.Select(p => p.seatno));
        Assert.Contains("error on start game", _log.Lines);
        EventAssert.Ids(RoomEvents.TakeGame(), GameEvent.ROOM_STATE_START_GAME);
    }

    [Fact]
    public void Start_game_skips_a_seat_number_outside_the_table()
    {
        // The room refuses what this test sends, each time with a warning line.
        _faults.Allow("not a seat of this room; skipped");
        var room = Seated(0, 1);

        // Unlike an empty seat, a number outside the table is only skipped: seat 1 after it still
        // joins.
        room.startGame(1, [0, 9, 1], 0);

        Assert.Equal(new[] { 0, 1 }, room.players.Select(p => p.seatno));
        Assert.Single(_log.Lines, l => l.Contains("seat 9", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both rows give every player exactly 13 cards, which is what triggers the sort by rank.
    /// </summary>
    [Theory]
    [InlineData(4, 52)]
    [InlineData(3, 39)]
    public void Dealing_goes_round_robin_and_each_full_hand_sorts_by_rank(int playerCount, int cardCount)
    {
        var room = Seated(0, 1, 2, 3);
        // All four seats are filled but only the first playerCount join the game, so the row with
        // three players also shows that a seated non-player gets nothing.
        room.startGame(1, Enumerable.Range(0, playerCount).Select(i => (byte)i).ToArray(), 0);
        RoomEvents.TakeGame();
        byte[] deck = Deck(seed: playerCount).Take(cardCount).ToArray();

        room.setDealerCards(deck);

        for (int p = 0; p < playerCount; p++)
        {
            // Card k goes to player k % playerCount: with three players, player 1 gets cards 1, 4,
            // 7 and so on of the deck.
            var expected = deck.Where((_, k) => k % playerCount == p).Select(c => PokerCardTests.Card(c))
                .Order(Comparer<PokerCard>.Create(new MyComparer().Compare)).Select(c => c.value);
            Assert.Equal(expected, PokerHandTests.Values(room.players[p].hand!));
        }
        var dealt = Assert.Single(RoomEvents.TakeGame());
        EventAssert.Is(dealt, GameEvent.ROOM_EVENTS_CARD_DEALING, ("cards", EventValue.Of(deck)));
        // The event carries the caller's own array, so changing the deck after dealing would
        // change the event's data as well.
        Assert.Same(deck, dealt.DataArr["cards"].AsBytes());
    }

    [Fact]
    public void Card_update_replaces_hands_and_sorts_only_the_full_ones()
    {
        var room = Started(0, 1, 2, 3);
        room.setDealerCards(Deck(seed: 1).ToArray());
        RoomEvents.TakeGame();
        // The 48 cards are the sum of the counts 13, 10, 12 and 13.
        byte[] cards = Deck(seed: 2).Take(48).ToArray();
        byte[] counts = [13, 10, 12, 13];
        byte[] seats = [0, 1, 2, 3];

        room.updatePlayerCards(seats, counts, cards);

        int offset = 0;
        for (int i = 0; i < 4; i++)
        {
            // The cards lie in one flat array without separators; each entry starts where the
            // counts before it end, here at 0, 13, 23 and 35.
            var entry = cards.Skip(offset).Take(counts[i]).ToArray();
            offset += counts[i];
            // Shorter hands keep the order in which they were sent, because only the thirteenth
            // card starts a sort.
            var expected = counts[i] == 13
                ? entry.Select(c => PokerCardTests.Card(c)).Order(Comparer<PokerCard>.Create(new MyComparer().Compare)).Select(c => c.value)
                : entry.Select(c => (int)c);
            Assert.Equal(expected, PokerHandTests.Values(room.players[i].hand!));
        }
        var update = Assert.Single(RoomEvents.TakeGame());
        EventAssert.Is(update, GameEvent.ROOM_EVENTS_UPDATE_CARDS, ("counts", EventValue.Of(counts)), ("cards", EventValue.Of(cards)));
        Assert.Same(cards, update.DataArr["cards"].AsBytes());
    }

    [Fact]
    public void Card_update_positions_follow_the_play_order_not_the_seat_numbers()
    {
        var room = Started(2, 0);

        // The first list holds indexes into the players, not seat numbers. Play order 2, 0 puts
        // seat 0 at position 1, so it gets the single card 7, and position 0, which is seat 2,
        // gets 8 and 9.
        room.updatePlayerCards([1, 0], [1, 2], [7, 8, 9]);

        Assert.Equal(new[] { 7 }, PokerHandTests.Values(room.getSeatData(0)!.hand!));
        Assert.Equal(new[] { 8, 9 }, PokerHandTests.Values(room.getSeatData(2)!.hand!));
    }

    [Fact]
    public void Card_update_skips_a_position_outside_the_game_and_applies_the_rest()
    {
        // The room refuses what this test sends, each time with a warning line.
        _faults.Allow("not a player of this game");
        var room = Started(0, 1);

        // The three cards of the unknown position 5 must still be passed over. Otherwise position
        // 1 would get card 3 instead of 6.
        room.updatePlayerCards([0, 5, 1], [2, 3, 1], [1, 2, 3, 4, 5, 6]);

        Assert.Equal(new[] { 1, 2 }, PokerHandTests.Values(room.players[0].hand!));
        Assert.Equal(new[] { 6 }, PokerHandTests.Values(room.players[1].hand!));
        Assert.Single(_log.Lines, l => l.Contains("position 5", StringComparison.Ordinal));
        EventAssert.Ids(RoomEvents.TakeGame(), GameEvent.ROOM_EVENTS_UPDATE_CARDS);
    }

    [Fact]
    public void Card_update_with_too_few_cards_fills_what_was_sent()
    {
        // The room refuses what this test sends, each time with a warning line.
        _faults.Allow("the hand gets those");
        var room = Started(0, 1);

        // Five cards are announced and three sent: the first hand takes two, and the second gets
        // the one that is left.
        room.updatePlayerCards([0, 1], [2, 3], [1, 2, 3]);

        Assert.Equal(new[] { 1, 2 }, PokerHandTests.Values(room.players[0].hand!));
        Assert.Equal(new[] { 3 }, PokerHandTests.Values(room.players[1].hand!));
    }

    [Theory]
    [InlineData(2, 5000L)]   // the own seat is in the result
    [InlineData(3, 777L)]    // the own seat is not: money unchanged
    public void Result_touches_the_player_money_only_for_the_own_seat(int mySeat, long expectedMoney)
    {
        var room = Seated(0, 1, 2, 3);
        room.iMySeatNo = mySeat;
        Global.Instance.GameMoney = 777;

        // The winnings are cut to their low 32 bits, so 2^32 + 300 becomes 300. Money arrives as
        // text, and blanks and a plus sign around the digits are accepted.
        room.setGameResult(2, [1, 2], [-300, (1L << 32) + 300], ["700", " +5000 "], [0, 1], [-3, 3]);

        var loser = room.getSeatData(1)!;
        var winner = room.getSeatData(2)!;
        Assert.Equal((700, -300, 0, -3), (loser.money, loser.winmoney, loser.isWinner, loser.score));
        Assert.Equal((5000, 300, 1, 3), (winner.money, winner.winmoney, winner.isWinner, winner.score));
        // The player record takes over the seat's new money only when the result lists the own
        // seat: 5000 for seat 2, while seat 3 leaves 777.
        Assert.Equal(expectedMoney, Global.Instance.GameMoney);
        EventAssert.Is(Assert.Single(RoomEvents.TakeGame()), GameEvent.ROOM_EVENTS_GAME_RESULT);
    }

    [Fact]
    public void Result_skips_empty_seats_bad_money_and_missing_entries_and_applies_the_rest()
    {
        // The room refuses what this test sends, each time with a warning line.
        _faults.Allow("game result");
        var room = Seated(0, 2);
        room.iMySeatNo = 0;
        Global.Instance.GameMoney = 900;
        room.getSeatData(0)!.money = 900;

        // Every entry has a different fault: seat 1 is empty, "12x" is no number, 99999999999 does
        // not fit an int, seat 9 does not exist, and the fifth player announced has no entry at
        // all. That accounts for the five log lines counted below.
        room.setGameResult(5, [1, 0, 2, 9], [10, 20, 30, 40], ["1", "12x", "99999999999", "4"], [0, 1, 0, 0], [1, 2, 3, 4]);

        var own = room.getSeatData(0)!;
        // Unreadable money keeps the old amount, but the winnings, winner flag and score of the
        // same entry are still applied.
        Assert.Equal((900, 20, 1, 2), (own.money, own.winmoney, own.isWinner, own.score));
        var other = room.getSeatData(2)!;
        // 3000 is the amount that Seated gave seat 2, kept because the new one was too large.
        Assert.Equal((3000, 30, 3), (other.money, other.winmoney, other.score));
        Assert.Equal(900, Global.Instance.GameMoney);
        Assert.Equal(5, _log.Lines.Count(l => l.Contains("game result", StringComparison.Ordinal)));
        EventAssert.Ids(RoomEvents.TakeGame(), GameEvent.ROOM_EVENTS_GAME_RESULT);
    }

    [Fact]
    public void Leave_and_move_reservations_set_and_clear_their_flags()
    {
        var room = Seated(0, 1);

        // Flag 1 sets a reservation, 2 clears it, and leaving and moving have separate flags on
        // the seat.
        room.playerRoomOut(1, 1);
        Assert.True(room.getSeatData(1)!.isOutReserved);
        room.playerRoomOut(1, 2);
        room.playerRoomMove(1, 1);
        room.playerRoomMove(3, 1);   // empty seat: nothing to flag
        room.playerRoomOut(1, 9);    // unknown flag: nothing changes

        var seat = room.getSeatData(1)!;
        Assert.Equal((false, true), (seat.isOutReserved, seat.isMoveReserved));
        room.playerRoomMove(1, 2);
        Assert.False(seat.isMoveReserved);
        var events = RoomEvents.TakeGame();
        Assert.Equal(6, events.Count);
        // Each of the six calls raises an update, even the one for the empty seat 3 and the one
        // with the unknown flag 9, in the order of the calls.
        int[] seatnos = [1, 1, 1, 3, 1, 1];
        for (int i = 0; i < events.Count; i++)
            EventAssert.Is(events[i], GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(seatnos[i])));
    }

    [Fact]
    public void Another_player_leaving_empties_the_seat_with_a_seat_update()
    {
        var room = Seated(0, 1);
        room.init(null);
        RoomEvents.TakeGame();

        // Flag 0 means the player goes now. The own seat is 0 here, so seat 1 is another player
        // and the room stays open.
        room.playerRoomOut(1, 0);
        // Only a reservation for the own seat, so it adds one more seat update and no move event.
        room.playerRoomMove(0, 1);

        Assert.Null(room.getSeatData(1));
        Assert.True(room.bIsInited);
        var events = RoomEvents.TakeGame();
        EventAssert.Is(events[0], GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", EventValue.Of(1)));
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void The_own_seat_leaving_closes_the_room_and_raises_only_the_exit()
    {
        var room = Seated(0, 1);
        room.iMySeatNo = 1;
        room.init(null);
        RoomEvents.TakeGame();

        room.playerRoomOut(1, 0);

        Assert.Null(room.getSeatData(1));
        Assert.False(room.bIsInited);
        // The exit takes the place of the seat update; a listener that waits for an update of the
        // own seat gets none.
        EventAssert.Is(Assert.Single(RoomEvents.TakeGame()), GameEvent.ROOM_EVENTS_EXIT_ROOM);
    }

    [Fact]
    public void The_own_seat_moving_raises_only_the_move_and_keeps_the_room()
    {
        var room = Seated(0, 1);
        room.iMySeatNo = 0;
        room.init(null);
        RoomEvents.TakeGame();

        // Moving empties the own seat just as leaving does, but the room stays initialised and a
        // different event is raised.
        room.playerRoomMove(0, 0);

        Assert.Null(room.getSeatData(0));
        Assert.True(room.bIsInited);
        EventAssert.Is(Assert.Single(RoomEvents.TakeGame()), GameEvent.ROOM_EVENTS_MOVE_ROOM);
    }

    [Fact]
    public void Without_an_own_seat_no_leave_is_the_own()
    {
        // The constructor without arguments leaves the own seat at -1, so seat 0 leaving is
        // treated as another player's leave and raises a plain seat update.
        var room = new PokerRoom();
        room.setPlayerSeat(0, "a", 1, 1, 1, 1);
        RoomEvents.TakeGame();

        room.playerRoomOut(0, 0);

        EventAssert.Ids(RoomEvents.TakeGame(), GameEvent.ROOM_EVENTS_UPDATE_SEATDATA);
    }

    [Fact]
    public void Seat_numbers_outside_the_table_are_skipped_with_a_log_line()
    {
        // The room refuses what this test sends, each time with a warning line.
        _faults.Allow("not a seat of this room; skipped");
        var room = Seated(0);

        room.setPlayerSeat(4, "x", 1, 1, 1, 1);
        room.playerRoomOut(7, 1);
        room.playerRoomMove(200, 0);

        Assert.Null(room.getSeatData(4));
        Assert.Null(room.getSeatData(-2));
        Assert.Empty(RoomEvents.TakeGame());
        // Only the three calls that try to change a seat write a line; the two reads outside the
        // table return null silently.
        Assert.Equal(3, _log.Lines.Count(l => l.Contains("not a seat of this room", StringComparison.Ordinal)));
    }

    [Fact]
    public void Set_error_acts_only_on_a_started_room()
    {
        var room = new PokerRoom(100, "r");
        // Before init there is nothing to close, so the call returns false and raises no event.
        Assert.False(room.setError("lost"));
        Assert.Empty(RoomEvents.TakeGame());

        room.init(null);
        RoomEvents.TakeGame();
        Assert.True(room.setError("lost"));

        // The error also closes the room, which puts it back in the state where setError does
        // nothing.
        Assert.False(room.bIsInited);
        EventAssert.Is(Assert.Single(RoomEvents.TakeGame()), GameEvent.ROOM_EVENTS_ON_ERROR, ("msg", EventValue.Of("lost")));
    }

    [Fact]
    public void Announcements_carry_their_keys_with_their_kinds()
    {
        var room = new PokerRoom(100, "r");
        byte[] cards = [3, 42];

        room.setRegisterCards(2, cards, "pair", "pair_3");
        room.updateRegisterTurn(1, 15, 4);
        room.playEmotionSound(3, 5);
        room.resetGame();

        var events = RoomEvents.TakeGame();
        Assert.Equal(4, events.Count);
        // The kinds matter as much as the values: the seat of a play or a turn is a byte, while
        // the avatar and number of an emotion are ints, and a reader that asks for the wrong kind
        // would not match.
        EventAssert.Is(events[0], GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            ("seatno", EventValue.Of((byte)2)), ("cards", EventValue.Of(cards)),
            ("bundleString", EventValue.Of("pair")), ("soundString", EventValue.Of("pair_3")));
        Assert.Same(cards, events[0].DataArr["cards"].AsBytes());
        EventAssert.Is(events[1], GameEvent.ROOM_EVENTS_REGISTER_TURN,
            ("seat", EventValue.Of((byte)1)), ("timeout", EventValue.Of((byte)15)), ("bundleInfo", EventValue.Of((byte)4)));
        EventAssert.Is(events[2], GameEvent.ROOM_EVENTS_EMOTION_SOUND, ("avatar", EventValue.Of(3)), ("number", EventValue.Of(5)));
        EventAssert.Is(events[3], GameEvent.ROOM_STATE_RESET_GAME);
    }

    /// <summary>
    /// Money and avatar depend on the seat number, such as avatar 3 and money 3000 for seat 2, so a
    /// value that lands in the wrong seat is noticed.
    /// </summary>
    private static PokerRoom Seated(params int[] seats)
    {
        var room = new PokerRoom(100, "room");
        foreach (int s in seats)
            room.setPlayerSeat(s, $"p{s}", s + 1, 1000 * (s + 1), 0, 1);
        RoomEvents.TakeGame();
        return room;
    }

    /// <summary>
    /// The same numbers are used for seating and for the play order, so players[i] is the seat
    /// playOrder[i] and every hand starts empty.
    /// </summary>
    private static PokerRoom Started(params int[] playOrder)
    {
        var room = Seated(playOrder);
        room.startGame(1, playOrder.Select(s => (byte)s).ToArray(), 0);
        RoomEvents.TakeGame();
        return room;
    }

    /// <summary>
    /// Holds each card from 1 to 52 once, so sorting never meets two equal cards. A given seed
    /// gives the same order on each run, which makes a failure repeatable.
    /// </summary>
    private static byte[] Deck(int seed)
    {
        byte[] deck = Enumerable.Range(1, 52).Select(v => (byte)v).ToArray();
        new Random(seed).Shuffle(deck);
        return deck;
    }
}
