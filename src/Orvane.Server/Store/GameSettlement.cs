namespace Orvane.Server.Store;

/// <summary>The outcome of one finished game, settled in one transaction: the channel's room id, the
/// stake, the house's fee, every seat, and the number of the table in the channel with the table's round.
/// <paramref name="GameId"/> names the game across every server: a second settlement with the same id
/// changes nothing, so a retry after a lost answer cannot pay twice. Without an id every settlement counts
/// as a game of its own.</summary>
public sealed record GameSettlement(
    string RoomId,
    int Stake,
    long HouseFee,
    IReadOnlyList<SeatSettlement> Seats,
    DateTimeOffset EndedAt,
    string? GameId = null,
    long TableNumber = 0,
    int Round = 0);
