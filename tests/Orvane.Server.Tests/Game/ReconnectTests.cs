/*
 * Drives a table on a fake clock through lost connections and repeated logins, and checks what the
 * returning connection is sent, who holds the turn and whether the seat is kept. A test seats its
 * players, drops one with OnDisconnected or leaves the old link looking alive, and calls
 * LogInAgain, which gives the same account a new TestPlayer with its own link. Positions taken
 * with Mark separate the messages sent before a step from those sent after it. Game time moves
 * only through Advance, so deadlines can be checked to a single clock tick.
 */
using Orvane.Net.Message.Poker13;
using Orvane.Rules;
using Orvane.Testing;
using Quillon.Net;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Server.Tests.Game;

/// <summary>A player whose connection drops during a game keeps the seat and can come back to it.</summary>
public class ReconnectTests
{
    /// <summary>
    /// The smallest step of a TimeSpan, 100 ns: enough to stop just short of a deadline and then
    /// land on it.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromTicks(1);

    /// <summary>Four people; the leader opens with the three of clubs and the next seat passes.</summary>
    private static (TestPlayer[] People, TestPlayer Leader, TestPlayer Passer, TestPlayer OnTurn) OpenTrick(TableFixture table)
    {
        // Seats fill in order, so people[i] sits at seat i, which the index arithmetic below
        // relies on. The fourth ready player starts the game, and with no deal time in the
        // fixture's defaults a turn is already running.
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        var leader = people.Single(p => p.IsMyTurn);
        leader.Play(Card.ThreeOfClubs);
        // Turns go up by seat and wrap: with the leader at seat 3, seat 0 passes and seat 1 is on
        // turn.
        var passer = people[(leader.Seat + 1) % 4];
        passer.Pass();
        var onTurn = people[(leader.Seat + 2) % 4];
        Assert.True(onTurn.IsMyTurn);
        return (people, leader, passer, onTurn);
    }

    /// <summary>
    /// Comparing encoded frames covers the whole content of a message, not just the fields a test
    /// thinks to name.
    /// </summary>
    private static string Bytes(NetMessage message) => Convert.ToHexString(FrameEncoder.Encode(message));

    [Fact]
    public void A_returning_login_is_seated_back_and_sent_the_game_as_it_stands_byte_for_byte()
    {
        using var table = new TableFixture();
        var (people, _, passer, onTurn) = OpenTrick(table);
        var before = passer.Link.Messages;
        passer.Session.OnDisconnected();
        // The turn began at the pass and no time has gone by since, so 5 of its 20 s are used and
        // 15 must be announced to the returning player.
        table.Clock.Advance(TimeSpan.FromSeconds(5));

        var others = people.Where(p => p != passer).Select(p => (Player: p, Mark: p.Link.Mark())).ToArray();
        var back = table.LogInAgain(passer);
        Assert.All(others, o => Assert.Empty(o.Player.Link.Messages.Skip(o.Mark)));   // nothing changes for them

        // What the table had told this seat before the drop, and the turn with what is left of its 20 s.
        var playerData = Enumerable.Range(0, 4).Select(s => before.OfType<ResPlayerData>().Last(d => d.seat == s));
        var turn = onTurn.Link.Last<ResRegisterTurn>();
        // The order counts, because the two sequences are compared position by position: login and
        // room first, then the latest data of the four seats, the game start, the hand, the play
        // to beat, the pass already made in this trick and last the running turn.
        NetMessage[] expected =
        [
            new ResClientLogin { result = 0 },
            before.OfType<ResRoomEnter>().Single(),
            .. playerData,
            before.OfType<ResGameStart>().Single(),
            before.OfType<ResUpdateCards>().Last(),
            people[0].Link.Of<ResRegisterCards>().Last(),
            new ResPassCard { seat = (byte)passer.Seat },
            new ResRegisterTurn { seat = turn.seat, name = turn.name, timeout = 15, bundleInfo = turn.bundleInfo },
        ];
        Assert.Equal(expected.Select(Bytes), back.Link.Messages.Select(Bytes));
        Assert.Equal(passer.Hand, back.Hand);
        // The passer has not played a card yet, so the full deal of 13 is still there.
        Assert.Equal(13, back.Hand.Count);
        // The new session takes over the same player object, not a second one for the same
        // account.
        Assert.Same(passer.Session.Player, back.Session.Player);

        // A room request that follows is answered with the same seating; the game goes on with the new connection.
        back.Enter(TableFixture.RoomId);
        Assert.Equal(Bytes(before.OfType<ResRoomEnter>().Single()), Bytes(back.Link.Messages[^1]));
        var mark = back.Link.Mark();
        onTurn.Pass();
        Assert.Equal(onTurn.Seat, Assert.Single(back.Link.Since<ResPassCard>(mark)).seat);
    }

    [Fact]
    public void The_computer_player_hands_the_turn_back_at_once_with_the_time_it_has_left()
    {
        using var table = new TableFixture(o => o with { BotThinkTime = TimeSpan.FromSeconds(0.8) });
        var (_, _, _, onTurn) = OpenTrick(table);
        table.Clock.Advance(TimeSpan.FromSeconds(6));
        onTurn.Session.OnDisconnected();                                   // a computer player thinks for the seat
        // Shorter than the 0.8 s think time, so the login arrives before the computer has moved.
        // Of the 20 s, 6.5 are used.
        table.Clock.Advance(TimeSpan.FromSeconds(0.5));

        var back = table.LogInAgain(onTurn);
        Assert.Equal(14, back.Link.Last<ResRegisterTurn>().timeout);       // 13.5 s left
        Assert.True(back.IsMyTurn);

        // The computer's move was due 0.3 s from here. Had the login not cancelled it, it would
        // fire within the next second and end the turn.
        var mark = back.Link.Mark();
        table.Clock.Advance(TimeSpan.FromSeconds(1));                      // past the computer's think time
        Assert.True(back.IsMyTurn);
        Assert.Empty(back.Link.Messages.Skip(mark));

        // Of the 13.5 s left at the login, 1 s has gone, so the deadline lies 12.5 s ahead. One
        // tick before it the turn still stands; on it the seat passes.
        table.Clock.Advance(TimeSpan.FromSeconds(12.5) - Tick);            // the turn's deadline did not move
        Assert.True(back.IsMyTurn);
        table.Clock.Advance(Tick);
        Assert.Equal(onTurn.Seat, back.Link.Last<ResPassCard>().seat);
    }

    [Fact]
    public void A_player_who_drops_on_its_turn_is_played_for_after_the_think_time()
    {
        using var table = new TableFixture(o => o with { BotThinkTime = TimeSpan.FromSeconds(0.8) });
        var (people, _, _, onTurn) = OpenTrick(table);
        // The dropped player's link can't show what happens next, so another seat's link is read
        // instead.
        var watcher = people.First(p => p != onTurn);
        onTurn.Session.OnDisconnected();
        // One tick short of the think time the last announced turn is still the dropped seat's;
        // the next tick makes the computer move and the turn goes on.
        table.Clock.Advance(TimeSpan.FromSeconds(0.8) - Tick);
        Assert.Equal(onTurn.Seat, watcher.Link.Last<ResRegisterTurn>().seat);
        table.Clock.Advance(Tick);
        Assert.NotEqual(onTurn.Seat, watcher.Link.Last<ResRegisterTurn>().seat);
    }

    [Fact]
    public void A_returning_login_whose_old_connection_still_looks_alive_wins_and_the_old_one_is_closed()
    {
        using var table = new TableFixture();
        var (people, _, passer, onTurn) = OpenTrick(table);

        var back = table.LogInAgain(passer);                               // the old connection never reported a drop
        Assert.True(passer.Link.Closed);
        Assert.Equal(0, back.Link.Of<ResClientLogin>().Single().result);
        Assert.Equal(passer.Seat, back.Link.Of<ResRoomEnter>().Single().seatno);
        Assert.Equal(onTurn.Seat, back.Link.Last<ResRegisterTurn>().seat);

        // The old connection's requests are ignored, its late close changes nothing, and the table now speaks
        // to the new connection only.
        var oldMark = passer.Link.Mark();
        passer.Session.OnEmotion(new ReqEmotionSound { avatar = 1, number = 1 });
        passer.Session.OnLeave();
        passer.Session.OnDisconnected();
        // A working emotion would reach the others as ResEmotionSound, and a working leave or drop
        // as ResRoomOut, so the absence of both shows that the three calls had no effect.
        Assert.All(people.Where(p => p != passer), p => Assert.Empty(p.Link.Of<ResEmotionSound>()));
        Assert.All(people.Where(p => p != passer), p => Assert.Empty(p.Link.Of<ResRoomOut>()));

        var mark = back.Link.Mark();
        onTurn.Pass();
        Assert.Equal(onTurn.Seat, Assert.Single(back.Link.Since<ResPassCard>(mark)).seat);
        Assert.Empty(passer.Link.Messages.Skip(oldMark));
        // The new connection takes the old one's place in the array, which keeps index and seat
        // equal. Playing on past the pause matters because that is when the seats of absent
        // players are released.
        TableTests.PlayToEnd(table, people.Select(p => p == passer ? back : p).ToArray());
        table.Clock.Advance(table.Options.NextGameDelay);
        Assert.DoesNotContain(people[0].Link.Of<ResRoomOut>(), o => o.flag == 0);   // the seat is not given up
    }

    [Fact]
    public void A_game_with_a_drop_and_a_return_is_settled_as_if_the_player_had_never_left()
    {
        using var table = new TableFixture();
        var (people, _, passer, _) = OpenTrick(table);
        passer.Session.OnDisconnected();
        table.Clock.Advance(TimeSpan.FromSeconds(20));                     // a turn or two are timed out meanwhile
        var back = table.LogInAgain(passer);
        // From here on the seat must be played through the new connection, so it replaces the old
        // one at the same index.
        var players = people.Select(p => p == passer ? back : p).ToArray();
        TableTests.PlayToEnd(table, players);

        var game = Assert.Single(table.Ledger.Games);
        // One settlement, booked to the same account although two connections and the computer had
        // the seat in turn.
        Assert.Equal(passer.AccountId, game.Seats[passer.Seat].AccountId);
        // Money is only moved: the seats' gains and losses and the house fee add up to zero.
        Assert.Equal(0, game.Seats.Sum(s => s.Change) + game.HouseFee);
        var result = back.Link.Last<ResGameResult>();
        foreach (var person in players)
        {
            var mine = game.Seats[person.Seat];
            // Each player started with 100,000, so the balance must be exactly that plus the
            // settled change. The result message carries the same balance as text, indexed by
            // seat.
            Assert.Equal(TableFixture.StartMoney + mine.Change, table.Ledger.Money(person.AccountId));
            Assert.Equal(table.Ledger.Money(person.AccountId).ToString(System.Globalization.CultureInfo.InvariantCulture), result.gamemoney[person.Seat]);
        }

        // Back in time: the seat stays for the next game.
        table.Clock.Advance(table.Options.NextGameDelay);
        Assert.DoesNotContain(people[0].Link.Of<ResRoomOut>(), o => o.flag == 0);
        Assert.True(back.InGame);
    }

    [Fact]
    public void A_seat_whose_player_has_not_come_back_is_released_after_the_game_and_a_later_login_starts_afresh()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        people[2].Session.OnDisconnected();
        Assert.True(table.Ledger.IsPresent(people[2].AccountId));        // still playing here, for the gateway
        // The computer plays seat 2 without think time, so only the three connected players need
        // to be driven.
        TableTests.PlayToEnd(table, people.Where(p => p != people[2]).ToArray());
        table.Clock.Advance(table.Options.NextGameDelay);
        Assert.Contains(people[0].Link.Of<ResRoomOut>(), o => o is { seat: 2, flag: 0 });
        // Polled, since the room message alone doesn't prove that the ledger has been updated too.
        Eventually.True(() => !table.Ledger.IsPresent(people[2].AccountId), "the released seat's player to leave the ledger");
        Assert.True(table.Ledger.IsPresent(people[0].AccountId));

        var later = table.LogInAgain(people[2]);
        Assert.Equal([0], later.Link.Messages.OfType<ResClientLogin>().Select(l => (int)l.result));
        Assert.Single(later.Link.Messages);                                // no seating without a room request
        later.Enter(TableFixture.RoomId);
        Assert.Equal(0, later.Link.Last<ResRoomEnter>().code);
        // The account is seated again, yet the old player object has no table: this login made a
        // new player instead of reviving the old one.
        Assert.Null(people[2].Session.Player!.Table);
    }

    [Fact]
    public void A_player_who_drops_between_games_gives_up_the_seat_and_logs_in_afresh()
    {
        using var table = new TableFixture();
        var first = table.Seat(ready: false);
        var other = table.Seat(ready: false);
        // Neither player is ready, so no game is running and the seat is given up at once instead
        // of being held.
        first.Session.OnDisconnected();
        Assert.Contains(other.Link.Of<ResRoomOut>(), o => o is { seat: 0, flag: 0 });
        var later = table.LogInAgain(first);
        Assert.Equal(0, later.Link.Of<ResClientLogin>().Single().result);
        Assert.Empty(later.Link.Of<ResRoomEnter>());
    }

    [Fact]
    public void Between_games_a_new_login_takes_the_seat_from_a_connection_that_still_looks_alive()
    {
        using var table = new TableFixture();
        var first = table.Seat(ready: false);
        var other = table.Seat(ready: false);
        var before = first.Link.Messages;
        var mark = other.Link.Mark();

        var back = table.LogInAgain(first);
        Assert.True(first.Link.Closed);
        // Only two seats are taken and no game is on, so the seating is sent without a game start,
        // cards or a turn.
        NetMessage[] expected =
        [
            new ResClientLogin { result = 0 },
            before.OfType<ResRoomEnter>().Single(),
            .. Enumerable.Range(0, 2).Select(s => before.OfType<ResPlayerData>().Last(d => d.seat == s)),
        ];
        Assert.Equal(expected.Select(Bytes), back.Link.Messages.Select(Bytes));
        Assert.Empty(other.Link.Messages.Skip(mark));

        // If the old session still owned the seat, this close would free it and the other player
        // would get a ResRoomOut. Instead the new connection can go on to report seat 0 as ready.
        first.Session.OnDisconnected();                                    // the old connection's late close
        back.Ready();
        Assert.Equal((0, 1), (other.Link.Last<ResPlayerData>().seat, other.Link.Last<ResPlayerData>().ready));
        Assert.Empty(other.Link.Of<ResRoomOut>());
    }

    [Fact]
    public void A_player_back_while_the_deal_is_shown_gets_its_hand_and_then_the_first_turn_like_everyone()
    {
        // At 100 ms a card, the 52 cards take 5.2 s to show. The login comes 2 s in, and the 3.2 s
        // advanced at the end complete the deal.
        using var table = new TableFixture(o => o with { DealCardTime = TimeSpan.FromMilliseconds(100) });
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        var dropped = people[1];
        dropped.Session.OnDisconnected();
        table.Clock.Advance(TimeSpan.FromSeconds(2));

        var back = table.LogInAgain(dropped);
        // No ResRegisterTurn yet: the hand is sent while the deal is still being shown, before
        // anyone is on turn.
        Assert.Equal(
            [typeof(ResClientLogin), typeof(ResRoomEnter), typeof(ResPlayerData), typeof(ResPlayerData), typeof(ResPlayerData),
                typeof(ResPlayerData), typeof(ResGameStart), typeof(ResUpdateCards)],
            back.Link.Messages.Select(m => m.GetType()));
        // Card k of the deal belongs to seat k mod 4, so seat 1 has cards 1, 5, 9 and so on up to
        // 49, 13 in all. Both sides are sorted, as only the content of the hand matters here.
        var dealt = dropped.Link.Last<ResDealingCards>().cards.Where((_, k) => k % 4 == dropped.Seat).Select(v => new Card(v));
        Assert.Equal(dealt.Order(), back.Hand.Order());

        table.Clock.Advance(TimeSpan.FromSeconds(3.2));
        // The first turn is announced once, with its full 20 s, since it starts only now.
        Assert.Equal(20, back.Link.Of<ResRegisterTurn>().Single().timeout);
    }

    [Fact]
    public void A_player_back_during_the_pause_after_the_result_keeps_the_seat_for_the_next_game()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        var dropped = people[3];
        dropped.Session.OnDisconnected();
        TableTests.PlayToEnd(table, people.Take(3).ToArray());
        // Half of the 5 s pause: the game is settled, but the absent player's seat has not been
        // released yet.
        table.Clock.Advance(table.Options.NextGameDelay / 2);

        var back = table.LogInAgain(dropped);
        // The game is over, so the returning player gets the seating alone, without a game start,
        // cards or a turn.
        Assert.Equal(
            [typeof(ResClientLogin), typeof(ResRoomEnter), typeof(ResPlayerData), typeof(ResPlayerData), typeof(ResPlayerData), typeof(ResPlayerData)],
            back.Link.Messages.Select(m => m.GetType()));
        // The second half completes the pause, the moment at which a seat still without its player
        // would be released.
        table.Clock.Advance(table.Options.NextGameDelay / 2);
        Assert.DoesNotContain(people[0].Link.Of<ResRoomOut>(), o => o.flag == 0);
        Assert.True(back.InGame);
        Assert.Equal(13, back.Hand.Count);
    }
}
