namespace Quillon.Net.Server;

/// <summary>What a listener admits and how long a connection may dawdle. Times run on <see cref="Clock"/>.</summary>
public sealed record ConnectionLimits
{
    /// <summary>Open connections at most; a connection past this is closed as soon as it is accepted.</summary>
    public int MaxConnections { get; init; } = 5000;

    /// <summary>Open connections from one address at most; further ones are closed as soon as accepted.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>A connection that has not logged in this long after it was accepted is closed.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A connection that has held an unfinished frame this long is closed.</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection is closed at its this-many-th undecodable or unknown frame.</summary>
    public int MaxBadFrames { get; init; } = 3;

    /// <summary>File descriptors kept free for everything else (database, log files, libraries): while
    /// fewer than this are left under the process's limit, accepting pauses.</summary>
    public int DescriptorReserve { get; init; } = 64;

    /// <summary>Connections from one address closed for bad frames (or an impossible frame length) within
    /// <see cref="BadCloseWindow"/> that it may have; one more holds the address.</summary>
    public int MaxBadClosesPerAddress { get; init; } = 20;

    public TimeSpan BadCloseWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an address's first hold lasts; each further hold lasts twice as long as the one before,
    /// up to <see cref="BadCloseHoldMax"/>. While held, its new connections are closed as soon as accepted.</summary>
    public TimeSpan BadCloseHold { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan BadCloseHoldMax { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Held addresses whose new connections the listener drops before accepting them (Linux: a socket
    /// filter; their peers' connects go unanswered and time out); held addresses past this many, and all of
    /// them at 0 or elsewhere, are reset as soon as accepted.</summary>
    public int HeldAddressFilterSize { get; init; } = 256;

    /// <summary>The largest <see cref="HeldAddressFilterSize"/>: the filter must stay within the kernel's
    /// 4,096 instructions with every address an IPv6 one.</summary>
    public const int MaxHeldAddressFilterSize = 400;

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The runtime needs descriptors of its own to start a thread or load a library; with none left
    /// it aborts the process, so the reserve never goes below this.</summary>
    public const int MinDescriptorReserve = 16;

    /// <summary>Defaults: 5000 connections, 64 per address, login within 15 s, a frame finished within
    /// 10 s, closed at the third bad frame, an address held from 1 s up to 60 s once more than 20 of its
    /// connections were closed for bad frames within 10 s, 64 descriptors in reserve.</summary>
    public static ConnectionLimits Default { get; } = new();

    /// <summary>The first setting that makes no sense, or null.</summary>
    public string? Validate()
    {
        if (MaxConnections < 1)
            return "the connection limit must be at least 1";
        if (MaxConnectionsPerAddress < 1)
            return "the per-address connection limit must be at least 1";
        if (LoginTimeout <= TimeSpan.Zero || FrameTimeout <= TimeSpan.Zero)
            return "time-outs must be longer than 0";
        if (MaxBadFrames < 1)
            return "the bad-frame budget must be at least 1";
        if (MaxBadClosesPerAddress < 1)
            return "the per-address bad-close budget must be at least 1";
        if (BadCloseWindow <= TimeSpan.Zero || BadCloseHold <= TimeSpan.Zero || BadCloseHoldMax < BadCloseHold)
            return "the bad-close window and hold must be longer than 0, the longest hold at least the first";
        if (HeldAddressFilterSize is < 0 or > MaxHeldAddressFilterSize)
            return "the held-address filter takes from 0 to " + MaxHeldAddressFilterSize + " addresses";
        if (DescriptorReserve < MinDescriptorReserve)
            return "the descriptor reserve must be at least " + MinDescriptorReserve;
        return null;
    }
}
