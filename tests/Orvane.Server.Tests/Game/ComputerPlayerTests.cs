/*
 * Checks how the computer player chooses cards, first on hands written out in the tests and then
 * in whole games. The helper builds a seeded player and the view of a single turn, and returns the
 * chosen cards or null for a pass. The last test has no expected cards: four players drive a real
 * round, and the round itself judges whether each move is legal.
 */
using Orvane.Server.Bots;
using Orvane.Server.Game;
using Orvane.Rules;
using Orvane.Rules.Tests;
using Xunit;

namespace Orvane.Server.Tests.Game;

public class ComputerPlayerTests
{
    /// <summary>
    /// A null table means that the player leads. The default of 13 stands for opponents with full
    /// hands, so a test must lower it to bring the end of the game near.
    /// </summary>
    private static IReadOnlyList<Card>? Choose(string hand, string? table, int fewest = 13, Card? mustInclude = null, int seed = 1) =>
        new ComputerPlayer(new Random(seed)).Choose(
            new TurnView(Cards.List(hand), table is null ? null : Cards.Bundle(table), mustInclude, fewest));

    [Fact]
    public void Leads_the_combination_with_its_lowest_card_that_sheds_the_most()
    {
        // The run from the 4 sheds four cards, so it wins over the single 4. In the second hand no
        // run starts at the 4, and the pair is the most it can shed.
        Assert.Equal(Cards.List("4C 5D 6H 7S"), Choose("4C 5D 6H 7S 9C 9D KH 2S", null));
        Assert.Equal(Cards.List("4C 4D"), Choose("4C 4D 8H 9S JC 2S", null));
    }

    [Fact]
    public void The_first_lead_contains_the_three_of_clubs() =>
        Assert.Contains(Card.ThreeOfClubs, Choose("3C 5D 5H 9S JC QD 2S", null, mustInclude: Card.ThreeOfClubs)!);

    [Fact]
    public void Follows_with_the_weakest_card_that_beats() =>
        Assert.Equal(Cards.List("9C"), Choose("5C 9C JD AH 2S", "8H"));

    /// <summary>
    /// A nine would beat the 8H as well, but it would break up 9C 9D, so the jack is played.
    /// </summary>
    [Fact]
    public void Answers_a_single_without_splitting_a_pair_when_it_can() =>
        Assert.Equal(Cards.List("JH"), Choose("5C 9C 9D JH 2S", "8H"));

    /// <summary>
    /// Only the 2S beats the AH in this hand, so keeping it means passing.
    /// </summary>
    [Fact]
    public void Keeps_twos_early_in_the_game() =>
        Assert.Null(Choose("5C 6D 9C JD 2S KH QS 8H", "AH"));

    [Fact]
    public void Spends_a_two_when_an_opponent_is_about_to_go_out() =>
        Assert.Equal(Cards.List("2S"), Choose("5C 6D 9C JD 2S KH QS 8H", "AH", fewest: 2));

    [Fact]
    public void Goes_out_when_the_whole_hand_is_one_legal_play() =>
        Assert.Equal(Cards.List("8C 8D"), Choose("8C 8D", "5H 5S"));

    [Fact]
    public void Passes_when_nothing_beats() =>
        Assert.Null(Choose("3C 4D 5H", "2S"));

    [Fact]
    public void Answers_a_two_with_a_bomb_when_it_has_one()
    {
        // The bomb is 3C 3D 4H 4S 5C 5H, three consecutive pairs. Passing is allowed too, so
        // twenty seeds are tried and at least one must use the bomb.
        var plays = Enumerable.Range(0, 20).Select(seed => Choose("3C 3D 4H 4S 5C 5H 9D JS KC", "2S", seed: seed)).ToList();
        Assert.Contains(plays, p => p is not null && Bundle.Classify(p)!.Kind == BundleKind.ConsecutivePairs);
        Assert.All(plays, p => Assert.True(p is null || Bundle.Classify(p)!.PairCount == 3));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Four_computer_players_finish_games_with_only_legal_plays(int seed)
    {
        var random = new Random(seed);
        for (var game = 0; game < 200; game++)
        {
            var hands = Deck.Deal(Deck.Shuffle(random), Round.Seats);
            var round = new Round(hands, Round.HolderOf(Card.ThreeOfClubs, hands), Card.ThreeOfClubs);
            var bots = Enumerable.Range(0, Round.Seats).Select(_ => new ComputerPlayer(random)).ToArray();
            var moves = 0;
            while (!round.IsOver)
            {
                var seat = round.Turn;
                // The player's own hand is left out, because the view reports how close an
                // opponent is to going out.
                var fewest = Enumerable.Range(0, Round.Seats).Where(s => s != seat).Min(round.CardsLeft);
                var choice = bots[seat].Choose(new TurnView(round.Hand(seat).ToList(), round.Table, round.MustInclude, fewest));
                if (choice is null)
                    Assert.True(round.Pass(seat));
                else
                    Assert.Equal(PlayVerdict.Accepted, round.Play(seat, choice.Select(c => c.Value).ToArray()));
                // The limit turns a game that never ends into a failed test instead of a hanging
                // one.
                Assert.True(++moves < 500, "a game must end");
            }
            Assert.Equal(0, round.CardsLeft(round.Winner));
            Assert.All(Enumerable.Range(0, Round.Seats).Where(s => s != round.Winner), s => Assert.True(round.CardsLeft(s) > 0));
        }
    }
}
