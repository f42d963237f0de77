namespace Orvane.Rules;

/// <summary>Every play a hand may make on a turn, weakest first: the plays behind a hint.</summary>
public static class LegalPlays
{
    /// <summary>Hands are at most thirteen cards, so every subset (8192 at most) can simply be judged.</summary>
    private const int MaxHand = 13;

    /// <summary>The accepted plays of <paramref name="hand"/> against <paramref name="table"/> (null when the
    /// player leads), each containing <paramref name="mustInclude"/> when it is set. Weakest first: plays of the
    /// table's own kind and size before bombs, then a lower top card first, then fewer cards, so the first entry
    /// is the cheapest way through the turn.</summary>
    public static IReadOnlyList<Bundle> Find(IReadOnlyCollection<Card> hand, Bundle? table, Card? mustInclude)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var cards = hand.Where(c => c.IsValid).Distinct().Order().Take(MaxHand).ToArray();
        var plays = new List<Bundle>();
        var picked = new List<byte>(cards.Length);
        for (var mask = 1; mask < 1 << cards.Length; mask++)
        {
            picked.Clear();
            for (var i = 0; i < cards.Length; i++)
            {
                if ((mask & (1 << i)) != 0)
                    picked.Add(cards[i].Value);
            }
            if (RuleBook.Judge(cards, table, mustInclude, picked) == PlayVerdict.Accepted)
                plays.Add(Bundle.Classify(picked)!);
        }
        plays.Sort((a, b) =>
        {
            var order = IsBomb(table, a).CompareTo(IsBomb(table, b));
            if (order == 0)
                order = a.Top.Strength.CompareTo(b.Top.Strength);
            return order != 0 ? order : a.Count.CompareTo(b.Count);
        });
        return plays;
    }

    private static bool IsBomb(Bundle? table, Bundle play) =>
        table is not null && (play.Kind != table.Kind || play.Count != table.Count);
}
