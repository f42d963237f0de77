/*
 * Checks how CardChoice picks cards: Strength ranks all 52, Choose finds the weakest play that
 * beats the table, and Lowest takes the weakest card held. An empty array means a pass, or that
 * there was nothing to choose from.
 */
using Orvane.Desktop.Automation;

namespace Orvane.EndToEnd.Tests.Desktop;

public sealed class CardChoiceTests
{
    // Card values: clubs 1-13, hearts 14-26, diamonds 27-39, spades 40-52; within a suit ace, 2, 3 ... king.
    private const int ThreeClubs = 3, FourClubs = 4, ThreeSpades = 42, AceClubs = 1, TwoClubs = 2, TwoSpades = 41, KingSpades = 52;
    private const int SevenClubs = 7, SevenHearts = 20, SevenDiamonds = 33, SevenSpades = 46, EightClubs = 8;

    [Fact]
    public void Ranks_run_from_three_to_two_and_ties_break_by_suit()
    {
        int[] ascending = [ThreeClubs, ThreeSpades, FourClubs, KingSpades, AceClubs, TwoClubs, TwoSpades];
        // The input is reversed first, so the expected order can only come from Strength.
        Assert.Equal(ascending, ascending.Reverse().OrderBy(CardChoice.Strength));
        // 52 distinct strengths mean that no two cards tie.
        Assert.Equal(52, Enumerable.Range(1, 52).Select(CardChoice.Strength).Distinct().Count());
    }

    /// <summary>
    /// The king of spades beats the queen, 51, and the two is kept back. Between pairs of sevens
    /// the higher suit decides: the pair with the spade wins, the one without it passes. A table of
    /// three cards is passed on with this hand.
    /// </summary>
    [Theory]
    [InlineData(new[] { TwoSpades, KingSpades, ThreeClubs }, new int[0], new[] { ThreeClubs })]
    [InlineData(new[] { TwoSpades, KingSpades, FourClubs }, new[] { KingSpades - 1 }, new[] { KingSpades })]
    [InlineData(new[] { FourClubs, ThreeSpades }, new[] { ThreeSpades - 13 }, new[] { ThreeSpades })]
    [InlineData(new[] { FourClubs, ThreeClubs }, new[] { TwoSpades }, new int[0])]
    [InlineData(new[] { SevenClubs, SevenSpades, EightClubs }, new[] { SevenHearts, SevenDiamonds }, new[] { SevenClubs, SevenSpades })]
    [InlineData(new[] { SevenClubs, SevenHearts, EightClubs }, new[] { SevenDiamonds, SevenSpades }, new int[0])]
    [InlineData(new[] { SevenClubs, SevenHearts, EightClubs }, new[] { 3, 4, 5 }, new int[0])]
    public void A_play_beats_the_table_with_the_least_it_can_or_passes(int[] hand, int[] table, int[] expected)
    {
        Assert.Equal(expected, CardChoice.Choose(hand, table));
    }

    [Fact]
    public void The_lowest_card_is_the_three_of_clubs_when_held_and_nothing_for_an_empty_hand()
    {
        Assert.Equal([ThreeClubs], CardChoice.Lowest([TwoSpades, FourClubs, ThreeClubs, ThreeSpades]));
        Assert.Empty(CardChoice.Lowest([]));
    }
}
