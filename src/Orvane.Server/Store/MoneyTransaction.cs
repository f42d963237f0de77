namespace Orvane.Server.Store;

/// <summary>One move of an account's money, written in the same transaction as the move itself.</summary>
public sealed record MoneyTransaction(
    long Id,
    long AccountId,
    MoneyTransactionKind Kind,
    long Amount,
    long BalanceAfter,
    string Reference,
    DateTimeOffset At);
