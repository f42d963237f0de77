namespace Orvane.Rules;

/// <summary>Plain words for a bundle, sent with an accepted play: a display text and a short sound name.</summary>
public static class BundleText
{
    public static string Describe(Bundle bundle) => bundle.Kind switch
    {
        BundleKind.Single => $"single {bundle.Top}",
        BundleKind.Pair => $"pair of {Plural(bundle.Top)}",
        BundleKind.Triple => $"three {Plural(bundle.Top)}",
        BundleKind.FourOfAKind => $"four {Plural(bundle.Top)}",
        BundleKind.Straight => $"straight {bundle.Cards[0].RankName} to {bundle.Top.RankName}",
        BundleKind.ConsecutivePairs => $"{bundle.PairCount} pairs in a row {bundle.Cards[0].RankName} to {bundle.Top.RankName}",
        _ => "nothing",
    };

    /// <summary>A short name of the bundle's kind for a sound; bombs share one.</summary>
    public static string Sound(Bundle bundle) => bundle.Kind switch
    {
        BundleKind.Single => "single",
        BundleKind.Pair => "pair",
        BundleKind.Triple => "triple",
        BundleKind.Straight => "straight",
        BundleKind.FourOfAKind or BundleKind.ConsecutivePairs => "bomb",
        _ => "",
    };

    private static string Plural(Card card) => card.RankName + "s";
}
