namespace Orvane.Server.Game;

/// <summary>One seat of a finished game. <paramref name="AccountId"/> is null for a computer player.</summary>
public sealed record GameSeatRecord(int Seat, long? AccountId, string Name, bool IsWinner, int CardsLeft, long Change);
