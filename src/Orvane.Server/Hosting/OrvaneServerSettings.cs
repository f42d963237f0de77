using System.Net;

namespace Orvane.Server.Hosting;

/// <summary>Settings of the whole server: both listeners, the database and the game's timings.</summary>
public sealed record OrvaneServerSettings
{
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>0 lets the system choose; the bound port is <see cref="OrvaneServerHost.GatewayPort"/>.</summary>
    public int GatewayPort { get; init; } = 19090;

    /// <summary>0 lets the system choose; the bound port is <see cref="OrvaneServerHost.GamePort"/>.</summary>
    public int GamePort { get; init; } = 19091;

    /// <summary>The game server's address handed to players; unset means the address they reached the
    /// gateway on.</summary>
    public string? AdvertisedGameAddress { get; init; }

    /// <summary>What runs in this process: both servers (the default), or the gateway or the game server
    /// alone, sharing the database with the others.</summary>
    public Cluster.ServerRole Role { get; init; } = Cluster.ServerRole.All;

    /// <summary>The database: a SQLite file path, or a PostgreSQL address (<c>postgresql://…</c> or an
    /// Npgsql connection string beginning <c>Host=</c>) that several servers share.</summary>
    public string DatabasePath { get; init; } = DefaultDatabasePath();

    /// <summary>How often a game server records itself in a shared database, and how long a silent one is
    /// trusted.</summary>
    public Cluster.ClusterTimings ClusterTimings { get; init; } = Cluster.ClusterTimings.Default;

    /// <summary>Game money of a new account; 0 is allowed.</summary>
    public long StartingMoney { get; init; } = 100_000;

    /// <summary>PBKDF2-HMAC-SHA256 iterations of password hashes; weaker ones are upgraded at login.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>Accounts one IP address may register within <see cref="RegistrationWindow"/>.</summary>
    public int RegistrationsPerAddress { get; init; } = 5;

    public TimeSpan RegistrationWindow { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Deposits and withdrawals one account may have waiting for an operator.</summary>
    public int MaxPendingRequests { get; init; } = 5;

    /// <summary>Game session ids one account may hold at once; another drops the oldest.</summary>
    public int MaxLiveSessions { get; init; } = 4;

    /// <summary>How long a room waits for people before computer players take the empty seats.</summary>
    public TimeSpan BotDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a player has for a turn.</summary>
    public TimeSpan TurnTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the room pauses after a game's result, while it is shown, before the next game.</summary>
    public TimeSpan NextGameDelay { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>How long a game session id handed out by the gateway stays redeemable.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromMinutes(5);

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Connection limits and time-outs of both listeners (each listener counts its own connections).</summary>
    public Quillon.Net.Server.ConnectionLimits Limits { get; init; } = Quillon.Net.Server.ConnectionLimits.Default;

    /// <summary>The gateway's login work, failed-login hold-backs, request rates and money poll.</summary>
    public Gateway.GatewayLimits GatewayLimits { get; init; } = Gateway.GatewayLimits.Default;

    /// <summary>PEM certificate for TLS on both ports; set together with <see cref="TlsKeyPath"/>. Unset: plain TCP.</summary>
    public string? TlsCertificatePath { get; init; }

    /// <summary>PEM private key of <see cref="TlsCertificatePath"/>.</summary>
    public string? TlsKeyPath { get; init; }

    /// <summary>The trace log's folder; unset keeps the logger's current folder.</summary>
    public string? LogDirectory { get; init; }

    /// <summary>Size at which a log file is followed by a new one.</summary>
    public long LogFileLength { get; init; } = Quillon.Log.TraceLogger.DefaultMaxFileLength;

    /// <summary>Log files kept, the current one included.</summary>
    public int LogFiles { get; init; } = Quillon.Log.TraceLogger.DefaultMaxFiles;

    /// <summary>The channels both servers offer; their uuids are the game server's room ids.</summary>
    public IReadOnlyList<Gateway.GatewayChannel> Channels { get; init; } = Gateway.GatewayChannel.Defaults;

    /// <summary>orvane.db in the folder Orvane of the user's local application data (on Linux
    /// ~/.local/share/Orvane, made when missing), or in the working directory when the system names no such
    /// folder.</summary>
    public static string DefaultDatabasePath()
    {
        // Without DoNotVerify a folder that does not exist yet (a fresh account) reads as no folder at all.
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? "orvane.db" : Path.Combine(root, "Orvane", "orvane.db");
    }
}
