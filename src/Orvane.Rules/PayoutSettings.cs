namespace Orvane.Rules;

/// <summary>Settings of the settlement at the end of a game.</summary>
/// <param name="CardCap">At most this many of a loser's remaining cards are charged (13 charges all).</param>
/// <param name="HouseFeePercent">Share of the winner's gross winnings kept by the house, 0 to 100, rounded down.</param>
public sealed record PayoutSettings(int CardCap = 13, int HouseFeePercent = 0)
{
    public static PayoutSettings Default { get; } = new();
}
