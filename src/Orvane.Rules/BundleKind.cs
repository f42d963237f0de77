namespace Orvane.Rules;

/// <summary>The kinds of bundle a player may play. The numbers travel as the turn's bundle information
/// (the kind to beat, 0 when the player leads).</summary>
public enum BundleKind : byte
{
    None = 0,
    Single = 1,
    Pair = 2,
    Triple = 3,
    FourOfAKind = 4,
    Straight = 5,
    ConsecutivePairs = 6,
}
