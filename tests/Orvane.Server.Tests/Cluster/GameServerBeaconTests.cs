using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Cluster;
using Orvane.Server.Store;
using Orvane.Server.Tests.Support;
using Xunit;

namespace Orvane.Server.Tests.Cluster;

public sealed class GameServerBeaconTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 5, 9, 0, 0, TimeSpan.Zero));
    private readonly SqliteClusterStore _cluster;

    public GameServerBeaconTests()
    {
        _cluster = new SqliteClusterStore(_dir.File("cluster.db"), _time);
    }

    public void Dispose()
    {
        _cluster.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void The_record_is_written_at_start_refreshed_with_the_players_on_every_tick_and_removed_at_the_end()
    {
        int players = 0;
        var beacon = new GameServerBeacon(_cluster, "server-a", "10.0.0.1", 19091, () => players);
        beacon.Start(_time, ClusterTimings.Default);
        Assert.Equal(("10.0.0.1", 19091, 0), Only());

        players = 7;
        _time.Advance(TimeSpan.FromSeconds(1.9));
        Assert.Equal(0, Only().Players);
        _time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(7, Only().Players);
        Assert.Equal(_time.GetUtcNow(), _cluster.ListGameServers().Single().RefreshedAt);

        beacon.Dispose();
        Assert.Empty(_cluster.ListGameServers());
        _time.Advance(TimeSpan.FromSeconds(10));
        Assert.Empty(_cluster.ListGameServers());
    }

    [Fact]
    public void A_refresh_that_fails_is_logged_once_and_never_throws()
    {
        using var log = new LogCapture();
        var failing = new FailingCluster();
        var beacon = new GameServerBeacon(failing, "server-a", "10.0.0.1", 19091, () => 0);
        Assert.Throws<StoreException>(() => beacon.Start(_time, ClusterTimings.Default));

        beacon.Refresh();
        beacon.Refresh();
        beacon.Dispose();

        Assert.Equal(1, log.Count("its record could not be refreshed"));
    }

    private (string Address, int Port, int Players) Only()
    {
        GameServerRecord record = Assert.Single(_cluster.ListGameServers());
        return (record.Address, record.Port, record.Players);
    }

    private sealed class FailingCluster : IClusterStore
    {
        public void RecordGameServer(string serverId, string address, int port, int players) => throw new StoreException("the database is down");

        public void RemoveGameServer(string serverId) => throw new StoreException("the database is down");

        public IReadOnlyList<GameServerRecord> ListGameServers() => [];

        public GameServerRecord? ChooseGameServer(long accountId, TimeSpan silence) => null;

        public bool TryClaimPresence(long accountId, string serverId, TimeSpan silence) => false;

        public void ReleasePresence(long accountId, string serverId)
        {
        }

        public string? FindPresence(long accountId) => null;
    }
}
