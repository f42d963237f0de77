namespace Orvane.Server.Store;

/// <summary>A deposit or withdrawal a player asked for; money moves only when an operator confirms it.</summary>
public sealed record MoneyRequest(
    long Id,
    long AccountId,
    string LoginId,
    MoneyRequestKind Kind,
    long Amount,
    MoneyRequestStatus Status,
    DateTimeOffset RequestedAt,
    DateTimeOffset? DecidedAt);
