using System.CommandLine;
using System.Globalization;
using System.Net;
using Orvane.Server.Cluster;
using Orvane.Server.Hosting;
using Orvane.Server.Store;
using Orvane.Server.Tests.Support;
using Xunit;

namespace Orvane.Server.Tests.Cluster;

/// <summary>The server program and the operator's commands on a PostgreSQL database.</summary>
public sealed class PostgresServerTests : IDisposable
{
    private const string Password = "n0t-in-any-log";

    private readonly LogCapture _log = new();
    private readonly PostgresRig _rig = new(realTime: true);

    public void Dispose()
    {
        _rig.Dispose();
        _log.Dispose();
    }

    private static (int Exit, string Output) Run(params string[] args)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        int exit = ServerCommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return (exit, output.ToString());
    }

    /// <summary>The test database as a postgresql:// address with a password (the test cluster trusts
    /// 127.0.0.1, so any password logs in).</summary>
    private string AddressWithPassword() => string.Format(CultureInfo.InvariantCulture, "postgresql://{0}:{1}@{2}:{3}/{4}",
        _rig.Connection.Username, Password, _rig.Connection.Host, _rig.Connection.Port, _rig.Connection.Database);

    [PostgresFact]
    public void Admin_commands_work_on_the_shared_database_and_name_it_without_the_password()
    {
        IAccountStore store = _rig.Open();
        Account alice = StoreRig.Register(store, "alice");
        store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, 500);
        store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 200);
        long[] ids = [.. store.ListMoneyRequests(null, 0, 100).Select(r => r.Id)];
        string db = AddressWithPassword();

        (int listExit, string list) = Run("admin", "list", "--db", db);
        Assert.Equal(0, listExit);
        Assert.Contains("deposit", list, StringComparison.Ordinal);
        Assert.Equal(0, Run("admin", "confirm", ids[0].ToString(CultureInfo.InvariantCulture), "--db", db).Exit);
        Assert.Equal(0, Run("admin", "reject", ids[1].ToString(CultureInfo.InvariantCulture), "--db", db).Exit);
        Assert.Equal(0, Run("admin", "deactivate", "alice", "--db", db).Exit);

        Assert.Equal(alice.Money + 500, store.GetMoney(alice.Id));
        Assert.False(store.GetAccount(alice.Id)!.IsActive);
        Assert.Equal(1, Run("admin", "confirm", "999", "--db", db).Exit);

        (int exit, string output) = Run("admin", "list", "--db", db.Replace(_rig.Connection.Database!, "no_such_db", StringComparison.Ordinal));
        Assert.Equal(1, exit);
        Assert.Contains("could not be used", output, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, output, StringComparison.Ordinal);
    }

    [PostgresFact]
    public async Task A_server_on_postgres_runs_both_roles_records_its_game_server_and_never_logs_the_password()
    {
        var host = new OrvaneServerHost(new OrvaneServerSettings
        {
            BindAddress = IPAddress.Loopback,
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = AddressWithPassword(),
        });
        await host.StartAsync();
        string id = host.GameServerId!;
        IClusterStore cluster = _rig.OpenCluster();
        GameServerRecord record = Assert.Single(cluster.ListGameServers());
        Assert.Equal((id, "127.0.0.1", host.GamePort), (record.Id, record.Address, record.Port));
        Assert.Contains($"postgresql://{_rig.Connection.Username}@", host.Describe(), StringComparison.Ordinal);

        await host.StopAsync();
        Assert.Empty(cluster.ListGameServers());
        Assert.Contains("server started", _log.Text(), StringComparison.Ordinal);
        Assert.DoesNotContain(Password, _log.Text(), StringComparison.Ordinal);
    }

    [PostgresFact]
    public void A_server_that_cannot_reach_its_database_says_so_without_the_password()
    {
        // A port nobody listens on: the first connection fails.
        var unused = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        unused.Start();
        int port = ((IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();

        (int exit, string output) = Run("--db", $"postgresql://orvane:{Password}@127.0.0.1:{port}/cards", "--gateway-port", "0", "--game-port", "0");

        Assert.Equal(1, exit);
        Assert.Contains("could not start", output, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, output, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, _log.Text(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--role", "cook")]
    [InlineData("--game-server-silence", "0")]
    [InlineData("--db", "postgresql://orvane:x@db")]
    public void Bad_cluster_flags_are_refused(string flag, string value)
    {
        Assert.NotEqual(0, Run(flag, value, "--gateway-port", "0", "--game-port", "0").Exit);
    }

    [Fact]
    public void Timings_for_a_short_silence_refresh_five_times_within_it()
    {
        Assert.Equal(TimeSpan.FromSeconds(2), ClusterTimings.ForSilence(TimeSpan.FromSeconds(30)).RefreshInterval);
        Assert.Equal(TimeSpan.FromSeconds(0.4), ClusterTimings.ForSilence(TimeSpan.FromSeconds(2)).RefreshInterval);
    }
}
