namespace Orvane.Server.Store;

/// <summary>An account's money now, and when an operator last decided one of its money requests.</summary>
public sealed record AccountBalance(long AccountId, long Money, DateTimeOffset? LastDecisionAt);
