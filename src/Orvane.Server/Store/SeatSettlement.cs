namespace Orvane.Server.Store;

/// <summary>What one seat gets at the end of a game. Computer players have an AccountId of 0 or less
/// and are not stored. <see cref="Seat"/> is the seat number at the table (0 to 3), -1 when not known.</summary>
public sealed record SeatSettlement(long AccountId, long MoneyDelta, int CardsLeft, bool Won, int Seat = -1);
