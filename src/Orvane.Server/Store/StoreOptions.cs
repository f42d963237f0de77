namespace Orvane.Server.Store;

/// <summary>Settings of the account store.</summary>
public sealed class StoreOptions
{
    /// <summary>Path of the SQLite database file; its folder is created when missing.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Game money a new account starts with.</summary>
    public long StartingMoney { get; init; } = 100_000;

    /// <summary>How long an issued game session id can be redeemed. It has to cover the time a player
    /// spends on the channel list between choosing the game and choosing a channel.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Largest amount a single deposit or withdrawal request may ask for.</summary>
    public long MaxRequestAmount { get; init; } = 100_000_000;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes (never fewer than 100,000).</summary>
    public int PasswordIterations { get; init; } = PasswordHasher.MinIterations;

    /// <summary>New accounts get avatars 1 to this number in turn.</summary>
    public int AvatarCount { get; init; } = 8;

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
