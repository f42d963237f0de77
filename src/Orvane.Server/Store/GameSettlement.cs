namespace Orvane.Server.Store;

/// <summary>The outcome of one finished game, settled in one transaction.</summary>
public sealed record GameSettlement(string RoomId, int Stake, long HouseFee, IReadOnlyList<SeatSettlement> Seats, DateTimeOffset EndedAt);
