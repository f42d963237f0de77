namespace Orvane.Server.Store;

/// <summary>One seat's line of one finished game.</summary>
public sealed record GameHistoryEntry(
    long Id,
    long AccountId,
    string RoomId,
    int Stake,
    long MoneyDelta,
    int CardsLeft,
    bool Won,
    DateTimeOffset EndedAt,
    long TableNumber = 0,
    int Round = 0,
    int Seat = -1);
