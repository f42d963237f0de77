namespace Orvane.Rules;

/// <summary>Judges plays: which bundle beats which, and whether a play is legal on a turn.
/// The rules are written down in docs/rules.md; this class is their one implementation.</summary>
public static class RuleBook
{
    /// <summary>How <paramref name="play"/> fares against <paramref name="table"/>, the last bundle played
    /// in the trick.</summary>
    public static PlayVerdict Compare(Bundle table, Bundle play)
    {
        if (play.Kind == table.Kind && play.Count == table.Count)
        {
            var order = play.Top.Strength.CompareTo(table.Top.Strength);
            return order > 0 ? PlayVerdict.Accepted : order == 0 ? PlayVerdict.Equal : PlayVerdict.DoesNotBeat;
        }
        return IsBombOver(table, play) ? PlayVerdict.Accepted : PlayVerdict.DoesNotBeat;
    }

    /// <summary>The bombs: a four of a kind or a run of consecutive pairs played over a bundle of another
    /// kind or size.</summary>
    private static bool IsBombOver(Bundle table, Bundle play)
    {
        var four = play.Kind == BundleKind.FourOfAKind;
        var pairs = play.PairCount;
        return table.Kind switch
        {
            BundleKind.Single when table.Top.IsTwo => four || pairs >= 3,
            BundleKind.Pair when table.Top.IsTwo => four || pairs >= 4,
            BundleKind.ConsecutivePairs when table.PairCount == 3 => four || pairs >= 4,
            BundleKind.FourOfAKind => pairs >= 4,
            _ => false,
        };
    }

    /// <summary>Judges one play on a turn.</summary>
    /// <param name="hand">The cards the player holds.</param>
    /// <param name="table">The bundle to beat, or null when the player leads.</param>
    /// <param name="mustInclude">A card the play must contain (the three of clubs on the first lead), or null.</param>
    /// <param name="cards">The card values the player sent.</param>
    public static PlayVerdict Judge(IReadOnlyCollection<Card> hand, Bundle? table, Card? mustInclude, IReadOnlyList<byte> cards)
    {
        var bundle = Bundle.Classify(cards);
        if (bundle is null || bundle.Cards.Any(c => !hand.Contains(c)))
            return PlayVerdict.Invalid;
        if (mustInclude is { } required && !bundle.Contains(required))
            return PlayVerdict.Invalid;
        return table is null ? PlayVerdict.Accepted : Compare(table, bundle);
    }
}
