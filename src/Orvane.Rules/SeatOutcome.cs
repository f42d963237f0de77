namespace Orvane.Rules;

/// <summary>What one seat brings to the settlement: its seat number, the cards left in its hand and
/// the money it holds (a loser never pays more than that).</summary>
public readonly record struct SeatOutcome(int Seat, int CardsLeft, long Balance);
