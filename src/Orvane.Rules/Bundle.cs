namespace Orvane.Rules;

/// <summary>A valid combination of cards, its cards ordered from weakest to strongest.</summary>
public sealed class Bundle
{
    private Bundle(BundleKind kind, Card[] cards)
    {
        Kind = kind;
        Cards = cards;
    }

    public BundleKind Kind { get; }

    /// <summary>The cards, weakest first.</summary>
    public IReadOnlyList<Card> Cards { get; }

    public int Count => Cards.Count;

    /// <summary>The strongest card, which decides between bundles of one kind and size.</summary>
    public Card Top => Cards[^1];

    /// <summary>Number of pairs in a run of consecutive pairs; 0 for other kinds.</summary>
    public int PairCount => Kind == BundleKind.ConsecutivePairs ? Count / 2 : 0;

    public bool Contains(Card card) => Cards.Contains(card);

    /// <summary>The bundle these cards make, or null when they make none (empty, a value that is no card,
    /// a card twice, or no combination of the rule set).</summary>
    public static Bundle? Classify(IEnumerable<byte> values)
    {
        var cards = values.Select(v => new Card(v)).ToArray();
        if (cards.Length == 0 || cards.Any(c => !c.IsValid) || cards.Distinct().Count() != cards.Length)
            return null;
        Array.Sort(cards);
        var kind = KindOf(cards);
        return kind == BundleKind.None ? null : new Bundle(kind, cards);
    }

    public static Bundle? Classify(IEnumerable<Card> cards) => Classify(cards.Select(c => c.Value));

    private static BundleKind KindOf(Card[] sorted)
    {
        var n = sorted.Length;
        if (sorted.All(c => c.Rank == sorted[0].Rank))
        {
            return n switch
            {
                1 => BundleKind.Single,
                2 => BundleKind.Pair,
                3 => BundleKind.Triple,
                4 => BundleKind.FourOfAKind,
                _ => BundleKind.None,
            };
        }
        if (sorted[^1].IsTwo)
            return BundleKind.None;
        if (n >= 3 && IsRun(sorted, 1))
            return BundleKind.Straight;
        if (n >= 6 && n % 2 == 0 && IsRun(sorted, 2))
            return BundleKind.ConsecutivePairs;
        return BundleKind.None;
    }

    /// <summary>True when the sorted cards are groups of <paramref name="width"/> cards of one rank each,
    /// the ranks rising by one from group to group.</summary>
    private static bool IsRun(Card[] sorted, int width)
    {
        for (var i = 0; i < sorted.Length; i++)
        {
            var expected = sorted[0].Rank + i / width;
            if (sorted[i].Rank != expected)
                return false;
        }
        return true;
    }

    public override string ToString() => $"{Kind}[{string.Join(", ", Cards)}]";
}
