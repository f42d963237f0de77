namespace Orvane.Server.Game;

/// <summary>One finished game, to be settled and written to history in one transaction.</summary>
public sealed record GameRecord(
    string ChannelId,
    long RoomNumber,
    int Round,
    long Stake,
    DateTimeOffset StartedAt,
    DateTimeOffset EndedAt,
    IReadOnlyList<GameSeatRecord> Seats,
    long HouseFee);
