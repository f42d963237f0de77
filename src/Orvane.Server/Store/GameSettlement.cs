namespace Orvane.Server.Store;

/// <summary>The outcome of one finished game, settled in one transaction: the channel's room id, the
/// number of the table in it and the table's round, the stake, the house's fee and every seat.</summary>
public sealed record GameSettlement(
    string RoomId,
    int Stake,
    long HouseFee,
    IReadOnlyList<SeatSettlement> Seats,
    DateTimeOffset EndedAt,
    long TableNumber = 0,
    int Round = 0);
