namespace Orvane.Desktop.Automation;

/// <summary>
/// How the automated player picks a play, as a cautious beginner would: lead the lowest card; over a single
/// or a pair, the lowest single or pair that beats it; over anything else, pass. Cards are the values
/// 1 to 52 (suit = (v − 1) / 13 in clubs, hearts, diamonds, spades; number = (v − 1) mod 13 + 1, 1 the ace),
/// ranked 3 low to 2 high, then by suit.
/// </summary>
public static class CardChoice
{
    /// <summary>The rank from 0 (a three) to 12 (a two).</summary>
    public static int Rank(int card) => ((card - 1) % 13 + 11) % 13;

    /// <summary>A total order of the deck: the three of clubs lowest, the two of spades highest.</summary>
    public static int Strength(int card) => Rank(card) * 4 + (card - 1) / 13;

    /// <summary>The cards to play from <paramref name="hand"/> over <paramref name="table"/> (empty: the player
    /// leads); an empty list means pass.</summary>
    public static IReadOnlyList<int> Choose(IReadOnlyList<int> hand, IReadOnlyList<int> table)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(table);
        List<int> sorted = [.. hand.Where(c => c is >= 1 and <= 52).OrderBy(Strength)];
        if (sorted.Count == 0)
            return [];
        if (table.Count == 0)
            return [sorted[0]];

        int top = table.Max(Strength);
        if (table.Count == 1)
            return sorted.FirstOrDefault(c => Strength(c) > top) is var single and > 0 ? [single] : [];
        if (table.Count == 2 && Rank(table[0]) == Rank(table[1]))
        {
            foreach (IGrouping<int, int> rank in sorted.GroupBy(Rank))
            {
                // The lowest card with the highest: the strongest pair of that rank.
                int[] cards = [.. rank];
                if (cards.Length >= 2 && Strength(cards[^1]) > top)
                    return [cards[0], cards[^1]];
            }
        }

        return [];
    }

    /// <summary>The lowest card of the hand, the play that is always allowed to a player who leads.</summary>
    public static IReadOnlyList<int> Lowest(IReadOnlyList<int> hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        return hand.Where(c => c is >= 1 and <= 52).OrderBy(Strength).Take(1).ToList();
    }
}
