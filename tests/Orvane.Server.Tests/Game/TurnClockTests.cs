/*
 * Checks the timing of turns to the smallest step of the clock. A turn lasts 20 seconds from its
 * own start, and refused moves make the server repeat the turn with the time left, without
 * extending it. With a deal that takes time to show, the first turn begins only after the last
 * card, for people and computer players alike. The tests stop one tick before a deadline, check
 * that nothing has happened, then add the tick.
 */
using Orvane.Net.Message.Poker13;
using Orvane.Rules;
using Orvane.Server.Game;
using Xunit;

namespace Orvane.Server.Tests.Game;

/// <summary>The turn clock as players are told it: the time really left, and the first turn after the deal.</summary>
public class TurnClockTests
{
    /// <summary>
    /// The smallest step a TimeSpan can hold, so a deadline is pinned from both sides.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromTicks(1);

    /// <summary>
    /// At 100 ms a card, the 52 cards take 5.2 seconds. A plain TableFixture starts the first turn
    /// without any such wait.
    /// </summary>
    private static TableFixture ShownDeal() => new(o => o with { DealCardTime = TimeSpan.FromMilliseconds(100) });

    [Theory]
    [InlineData(0.0, 20)]
    [InlineData(0.5, 20)]
    [InlineData(7.2, 13)]
    [InlineData(19.0, 1)]
    [InlineData(19.9, 1)]
    public void A_repeated_turn_carries_the_time_left_rounded_up_and_never_moves_the_deadline(double elapsed, int expected)
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        var leader = people.Single(p => p.IsMyTurn);
        var other = people[(leader.Seat + 1) % 4];
        table.Clock.Advance(TimeSpan.FromSeconds(elapsed));

        var marks = people.Select(p => p.Link.Mark()).ToArray();
        leader.Pass();                                                     // the leader cannot pass
        leader.Play(leader.Hand.First(c => c != Card.ThreeOfClubs));       // the first lead needs the three of clubs
        other.Pass();                                                      // out of turn
        other.Play(other.Hand[0]);                                         // out of turn

        // Each of the two made two refused moves and gets one repeat for each. After 7.2 seconds
        // 12.8 are left, told as 13; after 19.9 the remaining 0.1 is told as 1.
        Assert.Equal([expected, expected], leader.Link.Since<ResRegisterTurn>(marks[leader.Seat]).Select(t => (int)t.timeout));
        Assert.Equal([expected, expected], other.Link.Since<ResRegisterTurn>(marks[other.Seat]).Select(t => (int)t.timeout));
        Assert.All(other.Link.Since<ResRegisterTurn>(marks[other.Seat]), t => Assert.Equal(leader.Seat, t.seat));
        // Players who did nothing are not bothered with repeats.
        Assert.All(people.Where(p => p != leader && p != other), p => Assert.Empty(p.Link.Since<ResRegisterTurn>(marks[p.Seat])));

        // The repeats changed nothing: the turn still ends 20 s after it began.
        table.Clock.Advance(TimeSpan.FromSeconds(20 - elapsed) - Tick);
        Assert.True(leader.IsMyTurn);
        table.Clock.Advance(Tick);
        Assert.Equal([Card.ThreeOfClubs.Value], leader.Link.Last<ResRegisterCards>().cards);
        Assert.Equal(20, other.Link.Last<ResRegisterTurn>().timeout);
    }

    [Fact]
    public void The_time_left_is_rounded_up_to_whole_seconds()
    {
        // Any started second counts as a whole one, so 1.001 gives 2, while 1000 is held at 255,
        // the most a byte can carry.
        Assert.Equal([0, 1, 1, 2, 20, 255], new[] { 0.0, 0.0001, 1.0, 1.001, 20.0, 1000.0 }
            .Select(s => (int)TableMessages.WholeSeconds(TimeSpan.FromSeconds(s))));
        // A deadline already passed gives 0 rather than a negative number.
        Assert.Equal(0, TableMessages.WholeSeconds(TimeSpan.FromSeconds(-3)));
    }

    [Theory]
    [InlineData(52, 5.2)]
    [InlineData(39, 3.9)]
    public void The_first_turn_waits_a_tenth_of_a_second_for_every_card_dealt(int cards, double seconds)
    {
        var options = new GameServerOptions();
        Assert.Equal(TimeSpan.FromSeconds(seconds), options.DealShownAfter(cards));
    }

    [Fact]
    public void The_first_turn_of_a_game_begins_once_the_deal_has_been_shown()
    {
        using var table = ShownDeal();
        var people = Enumerable.Range(0, 4).Select(_ => table.Seat()).ToArray();
        var deal = people[0].Link.Last<ResDealingCards>();
        Assert.Equal(52, deal.cards.Length);
        // Nobody is on turn yet, so the leader has to be found from the start message and not with
        // IsMyTurn.
        var leader = people[people[0].Link.Last<ResGameStart>().boss];

        // While the cards are being shown nobody is on turn: a play is refused, a pass is ignored.
        leader.Play(Card.ThreeOfClubs);
        Assert.Equal(3, leader.Link.Last<ResRegisterCards>().result);
        leader.Pass();
        table.Clock.Advance(TimeSpan.FromSeconds(5.2) - Tick);
        Assert.All(people, p => Assert.Empty(p.Link.Of<ResRegisterTurn>()));
        Assert.Empty(people[0].Link.Of<ResPassCard>());

        table.Clock.Advance(Tick);
        // Single shows that the pass sent during the deal was not answered with a turn of its own.
        Assert.All(people, p => Assert.Equal((leader.Seat, 20), (p.Link.Of<ResRegisterTurn>().Single().seat, (int)p.Link.Of<ResRegisterTurn>().Single().timeout)));

        // The turn's time limit counts from the turn, not from the deal.
        table.Clock.Advance(TimeSpan.FromSeconds(20) - Tick);
        Assert.True(leader.IsMyTurn);
        table.Clock.Advance(Tick);
        Assert.Equal([Card.ThreeOfClubs.Value], leader.Link.Last<ResRegisterCards>().cards);
    }

    [Fact]
    public void Computer_players_wait_for_the_deal_to_be_shown_before_they_play()
    {
        using var table = ShownDeal();
        var person = table.Seat();
        // This brings in the computer players and starts the deal, so the 5.2 seconds are counted
        // from here.
        table.Clock.Advance(table.Options.BotJoinDelay);
        Assert.True(person.InGame);

        table.Clock.Advance(TimeSpan.FromSeconds(5.2) - Tick);
        Assert.Empty(person.Link.Of<ResRegisterCards>());
        Assert.Empty(person.Link.Of<ResRegisterTurn>());
        table.Clock.Advance(Tick);
        Assert.NotEmpty(person.Link.Of<ResRegisterTurn>());
        // If the person leads, no card has been played yet; otherwise a computer player led the
        // moment the turn began.
        if (person.Link.Last<ResGameStart>().boss != person.Seat)
            Assert.NotEmpty(person.Link.Of<ResRegisterCards>());
    }
}
