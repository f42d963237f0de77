/*
 * Runs whole games at a table with a ledger and a clock the test moves by hand, and checks what
 * each player is sent and what money moves. Four people fill the table and the game starts at
 * once; with fewer, computer players join after a wait. A test then either sends single moves
 * through a player or hands the table to PlayToEnd, which moves whoever is on turn until the
 * result arrives. What follows a game, such as departures and the next deal, happens only after
 * the clock is advanced by NextGameDelay. Seats are given in the order of the Seat calls, so an
 * index into people is also a seat number.
 */
using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Orvane.Server.Game;
using Orvane.Rules;
using Orvane.Testing;
using Xunit;

namespace Orvane.Server.Tests.Game;

public class TableTests
{
    /// <summary>
    /// Plays for the given people only. The clock is not moved here, so the turn of any other seat,
    /// held by a computer player or a dropped person, must already be over when the loop looks
    /// again; otherwise nobody is found on turn and the test fails.
    /// </summary>
    internal static void PlayToEnd(TableFixture table, params TestPlayer[] people)
    {
        // Seeding by account id makes each player's random choices repeat from run to run.
        var brains = people.ToDictionary(p => p, p => new ComputerPlayer(new Random((int)p.AccountId)));
        // The bound turns a game that never finishes into a failed test instead of a hang.
        for (var step = 0; step < 1000; step++)
        {
            if (people.All(p => !p.InGame))
                return;
            var onTurn = people.FirstOrDefault(p => p.IsMyTurn);
            Assert.NotNull(onTurn);
            onTurn.Move(brains[onTurn]);
        }
        Assert.Fail("the game did not end");
    }

    [Fact]
    public void Four_people_play_a_game_to_its_result_and_the_money_follows_the_rules()
    {
        using var table = new TableFixture();
        // ToArray runs the query once; without it each pass over people would seat more players.
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();

        Assert.Equal([0, 1, 2, 3], people.Select(p => p.Seat));
        var start = people[0].Link.Last<ResGameStart>();
        Assert.Equal([0, 1, 2, 3], start.seats);
        // The seat named as boss leads the game, and it must be the one holding the three of
        // clubs.
        Assert.Contains(Card.ThreeOfClubs, people[start.boss].Hand);

        PlayToEnd(table, people);

        var game = Assert.Single(table.Ledger.Games);
        var winner = Assert.Single(game.Seats, s => s.IsWinner);
        Assert.Equal(0, winner.CardsLeft);
        // A loser pays one stake for each card it still holds, so 3 cards left means a change of
        // minus 3 stakes.
        foreach (var seat in game.Seats.Where(s => !s.IsWinner))
            Assert.Equal(-TableFixture.Stake * seat.CardsLeft, seat.Change);
        // What the winner gains and the house fee together equal what the losers pay: with 2, 3
        // and 5 cards left, 10 stakes are shared between the two.
        Assert.Equal(0, game.Seats.Sum(s => s.Change) + game.HouseFee);

        foreach (var person in people)
        {
            var result = person.Link.Last<ResGameResult>();
            var mine = game.Seats[person.Seat];
            // The message carries the amount without its sign; iswinner tells whether it was won
            // or lost.
            Assert.Equal(Math.Abs(mine.Change), result.winmoney[person.Seat]);
            Assert.Equal(mine.IsWinner ? 1 : 0, result.iswinner[person.Seat]);
            Assert.Equal(table.Ledger.Money(person.AccountId).ToString(System.Globalization.CultureInfo.InvariantCulture), result.gamemoney[person.Seat]);
            Assert.Equal(TableFixture.StartMoney + mine.Change, table.Ledger.Money(person.AccountId));
        }
    }

    [Fact]
    public void Each_player_sees_only_its_own_cards_in_the_deal_and_in_every_update()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        PlayToEnd(table, people);

        foreach (var person in people)
        {
            var deal = person.Link.Last<ResDealingCards>();
            Assert.Equal(52, deal.cards.Length);
            // Cards are dealt round the table, so card k belongs to seat k % 4 and each seat gets
            // 13. A value of 0 is a back, so a card must be non-zero exactly when it is the
            // viewer's own.
            Assert.All(deal.cards.Select((v, k) => (v, k)), c => Assert.Equal(c.k % 4 == person.Seat, c.v != 0));
            Assert.NotEmpty(person.Link.Of<ResUpdateCards>());
            foreach (var update in person.Link.Of<ResUpdateCards>())
            {
                // The hands are packed one after another, so the offset has to move past every
                // seat, also those not of interest. With counts 12, 13, 13, 13 the hand of the
                // third seat starts at 25.
                var offset = 0;
                for (var i = 0; i < update.counts.Length; i++)
                {
                    var cards = update.cards.Skip(offset).Take(update.counts[i]);
                    Assert.All(cards, v => Assert.Equal(update.seats[i] == person.Seat, v != 0));
                    offset += update.counts[i];
                }
            }
        }
    }

    [Fact]
    public void Refused_plays_are_answered_to_that_player_only_with_their_codes()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        var leader = people.Single(p => p.IsMyTurn);
        var next = people[(leader.Seat + 1) % 4];
        // Each mark remembers how far a player's messages had come, so that Since returns only the
        // answers to the plays below.
        var marks = people.Select(p => p.Link.Mark()).ToArray();

        next.Play(next.Hand[0]);                                           // out of turn
        Assert.Equal(3, next.Link.Last<ResRegisterCards>().result);
        leader.Play(next.Hand[0]);                                         // not held
        Assert.Equal(3, leader.Link.Last<ResRegisterCards>().result);
        leader.Play(leader.Hand.First(c => c != Card.ThreeOfClubs));       // first lead without the three of clubs
        Assert.Equal(3, leader.Link.Last<ResRegisterCards>().result);
        leader.Play(new Card(0));                                          // no card at all
        Assert.Equal(3, leader.Link.Last<ResRegisterCards>().result);
        // The leader made three refused plays and the next player one; the other two must have
        // received nothing.
        Assert.Equal(people.Select(p => p == leader ? 3 : p == next ? 1 : 0), people.Select((p, i) => p.Link.Since<ResRegisterCards>(marks[i]).Count()));
        Assert.True(leader.IsMyTurn);

        leader.Play(Card.ThreeOfClubs);
        // An accepted play goes to all four, unlike a refusal, because everyone has to see the
        // cards on the table.
        Assert.All(people, p => Assert.Equal(1, p.Link.Last<ResRegisterCards>().result));
        Assert.Equal("single 3 of clubs", next.Link.Last<ResRegisterCards>().bundleString);
        Assert.Equal("single", next.Link.Last<ResRegisterCards>().soundString);

        // A pair (or any bundle of more cards) does not beat a single: valid, but it does not beat the table.
        marks = people.Select(p => p.Link.Mark()).ToArray();
        // Any bundle of two or more cards will do, since the table holds a single.
        var bigger = BundleFinder.All(next.Hand).First(b => b.Count > 1);
        next.Play([.. bigger.Cards]);
        // The code is 0 here and not 3: the cards form a valid bundle and it is this player's
        // turn, but they do not beat the table. The turn stays with the player, who may try again.
        Assert.Equal(0, next.Link.Last<ResRegisterCards>().result);
        Assert.True(next.IsMyTurn);
        Assert.All(people.Where(p => p != next), p => Assert.Empty(p.Link.Since<ResRegisterCards>(marks[Array.IndexOf(people, p)])));
    }

    [Fact]
    public void A_pass_out_of_turn_changes_nothing_and_repeats_the_turn_to_that_player()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        var leader = people.Single(p => p.IsMyTurn);
        // The seat opposite the leader is neither on turn nor next, so its pass is plainly out of
        // turn.
        var other = people[(leader.Seat + 2) % 4];
        var mark = other.Link.Mark();
        other.Pass();
        leader.Pass();                                                     // the leader cannot pass
        // Exactly one repeat proves two things: the early pass was answered with the current turn,
        // and the leader's own refused pass was not announced to this player.
        Assert.Equal(leader.Seat, Assert.Single(other.Link.Since<ResRegisterTurn>(mark)).seat);
        Assert.Empty(people.SelectMany(p => p.Link.Of<ResPassCard>()));
        Assert.True(leader.IsMyTurn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_person_plays_with_computer_players_who_join_after_the_wait(bool jitteryClock)
    {
        using var table = new TableFixture(jitteryClock: jitteryClock);
        var person = table.Seat();
        Assert.Equal(0, person.Seat);
        Assert.False(person.InGame);

        // The wait is 3 seconds from the moment the person sits down: at 2.9 nothing has started,
        // and the last 0.1 brings the computer players and the deal.
        table.Clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.False(person.InGame);
        table.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(person.InGame);
        // Distinct is needed because a seat's data may be sent more than once; what counts is that
        // all four seats were described.
        Assert.Equal(4, person.Link.Of<ResPlayerData>().Select(d => d.seat).Distinct().Count());

        PlayToEnd(table, person);
        var game = Assert.Single(table.Ledger.Games);
        // A seat without an account id is a computer player.
        Assert.Equal(3, game.Seats.Count(s => s.AccountId is null));
        Assert.Equal(TableFixture.StartMoney + game.Seats[0].Change, table.Ledger.Money(person.AccountId));

        // The computer players stay: the next game starts right after the pause.
        Assert.Empty(person.Link.Of<ResRoomOut>());
        // Stopping one second short shows that the pause is kept in full before the next deal.
        table.Clock.Advance(table.Options.NextGameDelay - TimeSpan.FromSeconds(1));
        Assert.False(person.InGame);
        table.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Single(person.Link.Of<ResRoomReset>());
        Assert.True(person.InGame);
        // InGame looks only at the messages since the latest start, so the starts are counted to
        // prove this is a second game.
        Assert.Equal(2, person.Link.Of<ResGameStart>().Count());
    }

    [Fact]
    public void When_time_runs_out_the_leader_plays_its_lowest_card_and_a_follower_passes()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        var leader = people.Single(p => p.IsMyTurn);
        var follower = people[(leader.Seat + 1) % 4];

        // The limit is 20 seconds, approached in two steps so that a turn ending early would be
        // noticed at 19.
        table.Clock.Advance(TimeSpan.FromSeconds(19));
        Assert.True(leader.IsMyTurn);
        table.Clock.Advance(TimeSpan.FromSeconds(1));
        // The very first lead must contain the three of clubs, so that is the card played for the
        // leader.
        Assert.Equal([Card.ThreeOfClubs.Value], leader.Link.Last<ResRegisterCards>().cards);
        Assert.True(follower.IsMyTurn);
        Assert.Equal(20, follower.Link.Last<ResRegisterTurn>().timeout);
        // A non-zero bundleInfo tells the follower there is something to beat, which is why
        // running out of time now means a pass rather than a play.
        Assert.Equal((byte)BundleKind.Single, follower.Link.Last<ResRegisterTurn>().bundleInfo);

        table.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(follower.Seat, leader.Link.Last<ResPassCard>().seat);
    }

    [Fact]
    public void A_leave_reserved_during_a_game_takes_effect_at_its_end_and_a_second_request_cancels_it()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        people[1].Session.OnLeave();
        // The flag tells the stage of a leave: 1 when it is reserved, 2 when the reservation is
        // cancelled and 0 when the player really goes.
        Assert.Equal((1, 1), (people[0].Link.Last<ResRoomOut>().seat, people[0].Link.Last<ResRoomOut>().flag));
        // The same call works as a switch, so the second one withdraws the first and this player
        // must still be seated later.
        people[2].Session.OnLeave();
        people[2].Session.OnLeave();
        Assert.Equal((2, 2), (people[0].Link.Last<ResRoomOut>().seat, people[0].Link.Last<ResRoomOut>().flag));
        // A move to another room is reserved in the same way, but is reported with its own message
        // type.
        people[3].Session.OnMove();
        Assert.Equal((3, 1), (people[0].Link.Last<ResRoomMove>().seat, people[0].Link.Last<ResRoomMove>().flag));

        PlayToEnd(table, people);
        Assert.DoesNotContain(people[0].Link.Of<ResRoomOut>(), o => o.flag == 0);   // seats are kept while the result shows
        table.Clock.Advance(table.Options.NextGameDelay);

        Assert.Contains(people[0].Link.Of<ResRoomOut>(), o => o is { seat: 1, flag: 0 });
        Assert.DoesNotContain(people[0].Link.Of<ResRoomOut>(), o => o is { seat: 2, flag: 0 });
        Assert.Contains(people[0].Link.Of<ResRoomMove>(), o => o is { seat: 3, flag: 0 });
        // Once the leave has taken effect the player no longer belongs to a table, though its
        // session lives on.
        Assert.Null(people[1].Session.Player!.Table);

        // The mover is seated in another room of the same channel.
        Eventually.True(() => people[3].Link.Of<ResRoomEnter>().Count() == 2, "the mover's second room entry");
        var moved = people[3].Link.Last<ResRoomEnter>();
        // Code 0 means the entry succeeded; the room id must differ from the one the others stayed
        // in.
        Assert.Equal(0, moved.code);
        Assert.NotEqual(people[0].Link.Last<ResRoomEnter>().roomid, moved.roomid);
    }

    [Fact]
    public void A_player_whose_connection_drops_is_played_for_and_settled_at_the_end()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        people[2].Session.OnDisconnected();
        // The dropped player is left out, so the game can only end if the server moves for that
        // seat.
        PlayToEnd(table, people.Where(p => p != people[2]).ToArray());

        var game = Assert.Single(table.Ledger.Games);
        // The seat keeps its account id instead of turning into a computer player's, so the result
        // is charged or paid to the person who dropped.
        Assert.Equal(people[2].AccountId, game.Seats[2].AccountId);
        Assert.Equal(TableFixture.StartMoney + game.Seats[2].Change, table.Ledger.Money(people[2].AccountId));
        table.Clock.Advance(table.Options.NextGameDelay);
        // The seat is given up only after the result pause, like a reserved leave.
        Assert.Contains(people[0].Link.Of<ResRoomOut>(), o => o is { seat: 2, flag: 0 });
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_game_the_store_cannot_settle_moves_no_money_and_the_room_goes_on(bool failSettlement, bool failReads)
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        table.Ledger.FailSettlement = failSettlement;
        table.Ledger.FailReads = failReads;
        // The game is settled as the last card is played, so the expected fault has to be
        // announced around the whole of PlayToEnd.
        using (table.Faults.Expect("could not be settled"))
        {
            // A store that cannot tell the money is logged too, before the settlement.
            if (failReads)
                table.Faults.Allow("could not tell the money");
            PlayToEnd(table, people);
        }

        Assert.Empty(table.Ledger.Games);
        var result = people[0].Link.Last<ResGameResult>();
        Assert.All(result.winmoney, m => Assert.Equal(0, m));
        // The players are told their unchanged starting money, even in the case where the store
        // cannot be read.
        Assert.All(result.gamemoney, m => Assert.Equal("100000", m));
        Assert.All(people, p => Assert.Equal(TableFixture.StartMoney, table.Ledger.Money(p.AccountId)));
        Assert.Contains(table.Log, l => l.Contains("could not be settled", StringComparison.Ordinal));
        table.Clock.Advance(table.Options.NextGameDelay);
        // A failed settlement must not close the room: after the usual pause all four are dealt in
        // again.
        Assert.All(people, p => Assert.True(p.InGame));
    }

    [Fact]
    public void A_loser_pays_at_most_what_it_holds_and_leaves_when_it_cannot_cover_the_stake()
    {
        using var table = new TableFixture();
        // The fourth player holds exactly one stake, so any loss takes everything it has.
        var people = new[] { table.Seat(), table.Seat(), table.Seat(), table.Seat(money: TableFixture.Stake) };
        PlayToEnd(table, people);
        var game = Assert.Single(table.Ledger.Games);
        var poor = game.Seats[3];
        table.Clock.Advance(table.Options.NextGameDelay);
        // A loser has at least one card left and so owes at least one stake. With 5 cards left it
        // would owe five, but it pays the single one it holds.
        Assert.True(poor.IsWinner || poor.Change == -TableFixture.Stake);
        // Who wins depends on the deal, so the departure is checked only if the poor player lost
        // and has nothing left for another game.
        if (!poor.IsWinner)
            Assert.Contains(people[0].Link.Of<ResRoomOut>(), o => o is { seat: 3, flag: 0 });
        Assert.True(table.Ledger.Money(people[3].AccountId) >= 0);
    }

    [Fact]
    public void Emotion_sounds_are_relayed_to_the_other_seats()
    {
        using var table = new TableFixture();
        // Two people are enough, as sounds are passed on while the table still waits for a game.
        var people = Enumerable.Range(0, 2).Select(_ => table.Seat()).ToArray();
        people[0].Session.OnEmotion(new ReqEmotionSound { avatar = 3, number = 5 });
        Assert.Equal((3, 5), (people[1].Link.Last<ResEmotionSound>().avatar, people[1].Link.Last<ResEmotionSound>().number));
        // The sender gets no copy of its own sound.
        Assert.Empty(people[0].Link.Of<ResEmotionSound>());
    }
}
