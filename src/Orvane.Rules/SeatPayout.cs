namespace Orvane.Rules;

/// <summary>The settled result of one seat: the change of its money (negative for a loser).</summary>
public readonly record struct SeatPayout(int Seat, bool IsWinner, int CardsCharged, long Change);
