namespace Orvane.Server.Store;

/// <summary>The outcome of one finished game, settled in one transaction. <paramref name="GameId"/> names
/// the game across every server: a second settlement with the same id changes nothing, so a retry after a
/// lost answer cannot pay twice. Without an id every settlement counts as a game of its own.</summary>
public sealed record GameSettlement(string RoomId, int Stake, long HouseFee, IReadOnlyList<SeatSettlement> Seats, DateTimeOffset EndedAt, string? GameId = null);
