namespace Orvane.Server.Store;

public enum MoneyRequestOutcome
{
    Recorded,
    /// <summary>Zero, negative or above the configured maximum.</summary>
    InvalidAmount,
    /// <summary>A withdrawal above the money left after the withdrawals already pending.</summary>
    InsufficientBalance,
    UnknownAccount,
    /// <summary>The account already has as many pending requests as the store allows.</summary>
    TooManyPending,
}
