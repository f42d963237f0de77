namespace Orvane.Server.Cluster;

/// <summary>The game servers recorded in the shared database: the one holding the player's running game,
/// else the live one with the fewest players.</summary>
public sealed class SharedGameServers : IGameServerDirectory
{
    private readonly IClusterStore _cluster;
    private readonly ClusterTimings _timings;

    public SharedGameServers(IClusterStore cluster, ClusterTimings timings)
    {
        _cluster = cluster ?? throw new ArgumentNullException(nameof(cluster));
        _timings = timings ?? throw new ArgumentNullException(nameof(timings));
    }

    public GameServerRecord? Choose(long accountId) => _cluster.ChooseGameServer(accountId, _timings.Silence);
}
