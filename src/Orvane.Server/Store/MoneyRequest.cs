namespace Orvane.Server.Store;

/// <summary>A deposit or withdrawal a player asked for; money moves only when an operator confirms it.
/// <see cref="DecidedBy"/> names the operator who confirmed or rejected it.</summary>
public sealed record MoneyRequest(
    long Id,
    long AccountId,
    string LoginId,
    MoneyRequestKind Kind,
    long Amount,
    MoneyRequestStatus Status,
    DateTimeOffset RequestedAt,
    DateTimeOffset? DecidedAt,
    string? DecidedBy = null);
