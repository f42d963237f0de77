namespace Orvane.Server.Cluster;

/// <summary>How often a game server records itself, and how long a silent one is still trusted.</summary>
public sealed record ClusterTimings
{
    public static ClusterTimings Default { get; } = new();

    /// <summary>A game server refreshes its record this often.</summary>
    public TimeSpan RefreshInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>A game server whose record is older than this is taken for dead: it is not handed out, and
    /// the presence it held no longer stops its players from playing elsewhere.</summary>
    public TimeSpan Silence { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Timings for another silence: refreshes every 2 s, or five times per silence when that is
    /// shorter, so that one late refresh never makes a live server look dead.</summary>
    public static ClusterTimings ForSilence(TimeSpan silence)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(silence, TimeSpan.Zero);
        TimeSpan refresh = silence / 5;
        return new ClusterTimings { Silence = silence, RefreshInterval = refresh < Default.RefreshInterval ? refresh : Default.RefreshInterval };
    }
}
