using System.Globalization;
using Quillon.Log;

namespace Orvane.Server.Cluster;

/// <summary>
/// Keeps one game server's record in the shared database fresh: written at start, refreshed every
/// <see cref="ClusterTimings.RefreshInterval"/> with the current number of players, removed at a clean
/// stop. A refresh that fails is logged and tried again at the next tick.
/// </summary>
public sealed class GameServerBeacon : IDisposable
{
    private readonly IClusterStore _cluster;
    private readonly string _address;
    private readonly int _port;
    private readonly Func<int> _players;
    private readonly object _gate = new();
    private ITimer? _timer;
    private bool _failing;

    public GameServerBeacon(IClusterStore cluster, string serverId, string address, int port, Func<int> players)
    {
        _cluster = cluster ?? throw new ArgumentNullException(nameof(cluster));
        ServerId = serverId ?? throw new ArgumentNullException(nameof(serverId));
        _address = address ?? throw new ArgumentNullException(nameof(address));
        _port = port;
        _players = players ?? throw new ArgumentNullException(nameof(players));
    }

    public string ServerId { get; }

    /// <summary>Writes the record now (throwing when the database refuses it) and then on every tick.</summary>
    public void Start(TimeProvider time, ClusterTimings timings)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(timings);
        _cluster.RecordGameServer(ServerId, _address, _port, _players());
        lock (_gate)
            _timer ??= time.CreateTimer(_ => Refresh(), null, timings.RefreshInterval, timings.RefreshInterval);
    }

    /// <summary>One refresh; never throws, since it runs on a timer thread.</summary>
    public void Refresh()
    {
        try
        {
            _cluster.RecordGameServer(ServerId, _address, _port, _players());
            if (_failing)
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, $"game server {ServerId}: its record is refreshed again");
            _failing = false;
        }
        catch (Exception ex)
        {
            if (!_failing)
            {
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
                    "game server {0}: its record could not be refreshed ({1}: {2}); gateways stop handing it out after the silence", ServerId, ex.GetType().Name, ex.Message));
            }
            _failing = true;
        }
    }

    /// <summary>Stops refreshing and removes the record, so that its players may play elsewhere at once.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
        }
        try
        {
            _cluster.RemoveGameServer(ServerId);
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("GameServerBeacon::Dispose", ex);
        }
    }
}
