namespace Orvane.Server.Store;

/// <summary>What one seat gets at the end of a game. Computer players have an AccountId of 0 or less
/// and are not stored.</summary>
public sealed record SeatSettlement(long AccountId, long MoneyDelta, int CardsLeft, bool Won);
