namespace Orvane.Server.Store;

/// <summary>Settings of the account store.</summary>
public sealed record StoreOptions
{
    /// <summary>Path of the SQLite database file; its folder is created when missing.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Game money a new account starts with; 0 is allowed.</summary>
    public long StartingMoney { get; init; } = 100_000;

    /// <summary>How long an issued game session id can be redeemed. It has to cover the time a player
    /// spends on the channel list between choosing the game and choosing a channel.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Live game session ids one account may hold; issuing another drops the oldest.</summary>
    public int MaxLiveSessions { get; init; } = 4;

    /// <summary>Largest amount a single deposit or withdrawal request may ask for.</summary>
    public long MaxRequestAmount { get; init; } = 100_000_000;

    /// <summary>Deposits and withdrawals one account may have waiting for an operator at once.</summary>
    public int MaxPendingRequests { get; init; } = 5;

    /// <summary>PBKDF2-HMAC-SHA256 iterations for password hashes. Hashes made with fewer are replaced at
    /// the next successful login. Tests lower it to keep hashing cheap.</summary>
    public int PasswordIterations { get; init; } = PasswordHasher.DefaultIterations;

    /// <summary>Accounts one IP address may register within <see cref="RegistrationWindow"/>.</summary>
    public int RegistrationsPerAddress { get; init; } = 5;

    public TimeSpan RegistrationWindow { get; init; } = TimeSpan.FromHours(24);

    /// <summary>New accounts get avatars 1 to this number in turn.</summary>
    public int AvatarCount { get; init; } = 8;

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
