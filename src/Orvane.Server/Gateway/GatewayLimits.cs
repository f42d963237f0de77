namespace Orvane.Server.Gateway;

/// <summary>What one player or one address may ask of the gateway: login work, failed logins and the
/// rates of repeatable requests, and how often the money of logged-in players is looked at.</summary>
public sealed record GatewayLimits
{
    /// <summary>Threads that hash passwords for logins and registrations, away from the network threads. A
    /// quarter of the cores, so that the rest stay with the games whatever the logins cost.</summary>
    public int LoginWorkers { get; init; } = DefaultLoginWorkers(Environment.ProcessorCount);

    /// <summary>Logins and registrations waiting for a worker; past this they are refused as failed.</summary>
    public int LoginQueueLength { get; init; } = 256;

    /// <summary>Failed logins of one login id before each further one holds the id back.</summary>
    public int AccountFailuresBeforeBackoff { get; init; } = 5;

    /// <summary>Failed logins from one IP address before each further one holds the address back.</summary>
    public int AddressFailuresBeforeBackoff { get; init; } = 20;

    /// <summary>The first hold; it doubles with every further failure up to <see cref="LoginBackoffMax"/>.</summary>
    public TimeSpan LoginBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan LoginBackoffMax { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>A held-back login is answered when its hold ends, but at most this long after it came, so a
    /// guessing connection gets about one answer a second instead of as many as it can send; zero answers at
    /// once.</summary>
    public TimeSpan HeldLoginAnswerDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Logins checked per minute, in all, while their address or login id has failed logins not yet
    /// forgotten; further ones are held back (answered as a wrong password after <see cref="HeldLoginAnswerDelay"/>,
    /// without a check). Such logins also wait behind every other login for a worker.</summary>
    public int RetryChecksPerMinute { get; init; } = 20;

    /// <summary>Prefix length of the IPv4 network whose failed logins make a login from any of its addresses a
    /// retry (<see cref="RetryChecksPerMinute"/>); 32 counts the address alone. Holds stay per address.</summary>
    public int RetryNetworkPrefixV4 { get; init; } = 24;

    /// <summary>The same for IPv6, where one machine is commonly given a whole /64.</summary>
    public int RetryNetworkPrefixV6 { get; init; } = 64;

    /// <summary>How long failed logins are remembered after the last one.</summary>
    public TimeSpan LoginFailureMemory { get; init; } = TimeSpan.FromMinutes(15);

    public RequestRate SelectGameRate { get; init; } = new(10, TimeSpan.FromMinutes(1));

    public RequestRate MoneyRequestRate { get; init; } = new(10, TimeSpan.FromMinutes(1));

    public RequestRate HistoryRate { get; init; } = new(20, TimeSpan.FromMinutes(1));

    /// <summary>Requests dropped for going over their rate before the connection is closed.</summary>
    public int DroppedRequestsBeforeClose { get; init; } = 20;

    /// <summary>How often the money of logged-in players is compared with the store, so that an operator's
    /// decision reaches them; <see cref="Timeout.InfiniteTimeSpan"/> turns it off.</summary>
    public TimeSpan MoneyPollInterval { get; init; } = TimeSpan.FromSeconds(2);

    public static GatewayLimits Default { get; } = new();

    /// <summary>A quarter of <paramref name="processors"/>, at least one.</summary>
    public static int DefaultLoginWorkers(int processors) => Math.Max(1, processors / 4);

    public RequestRate RateOf(GatewayRequestKind kind) => kind switch
    {
        GatewayRequestKind.SelectGame => SelectGameRate,
        GatewayRequestKind.MoneyRequest => MoneyRequestRate,
        _ => HistoryRate,
    };
}
