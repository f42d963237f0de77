/*
 * Starts the complete server host on loopback and checks it from outside, through raw connections
 * to its gateway and game ports. The settings leave both ports at 0 so that the system picks free
 * ones, and the real numbers are read from the host once StartAsync has returned. The tests follow
 * a session from the gateway to the game port, a stop, a start on a taken port and a restart on
 * the same database file.
 */
using System.Net;
using System.Net.Sockets;
using Orvane.Net.Message.Gateway;
using Orvane.Server.Hosting;
using Orvane.Server.Tests.Gateway;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Support;
using Xunit;
using GameLogin = Orvane.Net.Message.Poker13.ReqClientLogin;
using GameLoginResult = Orvane.Net.Message.Poker13.ResClientLogin;

namespace Orvane.Server.Tests.Hosting;

public sealed class OrvaneServerHostTests : IDisposable
{
    private readonly LogCapture m_log = new();
    private readonly TempDirectory m_dir = new();

    public void Dispose()
    {
        m_dir.Dispose();
        m_log.Dispose();
    }

    /// <summary>
    /// A test passes a port only to provoke a clash. The database path depends on the test's
    /// directory alone, so two hosts made in one test share a database unless the path is replaced.
    /// </summary>
    private OrvaneServerSettings Settings(int gatewayPort = 0, int gamePort = 0) => new()
    {
        BindAddress = IPAddress.Loopback,
        GatewayPort = gatewayPort,
        GamePort = gamePort,
        DatabasePath = Path.Combine(m_dir.Path, "data", "orvane.db"),
        BotDelay = Timeout.InfiniteTimeSpan,
    };

    [Fact]
    public async Task A_player_registers_logs_in_and_the_game_server_takes_the_session_once()
    {
        await using var host = new OrvaneServerHost(Settings());
        await host.StartAsync();
        Assert.NotEqual(0, host.GatewayPort);
        Assert.NotEqual(0, host.GamePort);
        Assert.True(File.Exists(Path.Combine(m_dir.Path, "data", "orvane.db")));

        using (RawPeer registration = await RawPeer.ConnectAsync(host.GatewayPort))
        {
            await registration.SendAsync(GatewayFixture.Registration("alice", "Alice", "alice@example.org"));
            Assert.Equal(0, (await registration.ReadAsync<ResMemberRegister>()).result);
        }
        using RawPeer gateway = await RawPeer.ConnectAsync(host.GatewayPort);
        Assert.Equal(0, (await GatewayFixture.Login(gateway, "alice")).Result);
        await gateway.SendAsync(new ReqSelectGame { gameid = "hoola" });
        ResSelectGame selected = await gateway.ReadAsync<ResSelectGame>();
        // The player has to be sent to the port the system chose, not to the 0 in the settings.
        Assert.Equal(("127.0.0.1", host.GamePort), (selected.serverip, selected.serverport));
        ResChannelData channel = await gateway.ReadAsync<ResChannelData>();
        Assert.Equal((100, "free"), (channel.bid, channel.type));

        using (RawPeer game = await RawPeer.ConnectAsync(host.GamePort))
        {
            await game.SendAsync(new GameLogin { sessionid = selected.sessionid });
            Assert.Equal(0, (await game.ReadAsync<GameLoginResult>()).result);
        }
        using RawPeer replay = await RawPeer.ConnectAsync(host.GamePort);
        // The first game login used the session up, and closing that connection does not bring it
        // back.
        await replay.SendAsync(new GameLogin { sessionid = selected.sessionid });
        Assert.NotEqual(0, (await replay.ReadAsync<GameLoginResult>()).result);
    }

    [Fact]
    public async Task Stopping_closes_connections_and_both_ports()
    {
        // Not held by await using, because the test stops the host itself and looks at its state
        // before disposing it.
        var host = new OrvaneServerHost(Settings());
        await host.StartAsync();
        int gatewayPort = host.GatewayPort, gamePort = host.GamePort;
        using RawPeer peer = await RawPeer.ConnectAsync(gatewayPort);

        await host.StopAsync();

        Assert.False(host.IsRunning);
        Assert.True(await peer.WaitClosedAsync());
        await Assert.ThrowsAnyAsync<SocketException>(() => RawPeer.ConnectAsync(gatewayPort));
        await Assert.ThrowsAnyAsync<SocketException>(() => RawPeer.ConnectAsync(gamePort));
        host.Dispose();
    }

    [Fact]
    public async Task A_taken_port_fails_the_start_clearly_and_leaves_nothing_running()
    {
        await using var first = new OrvaneServerHost(Settings());
        await first.StartAsync();

        // Each pass takes one port from the running host and leaves the other at 0, so the start
        // has to fail as a whole whichever of the two is taken.
        foreach (OrvaneServerSettings clash in new[] { Settings(gatewayPort: first.GatewayPort), Settings(gamePort: first.GamePort) })
        {
            // A database of its own leaves the taken port as the only thing in the way of the
            // start.
            await using var second = new OrvaneServerHost(clash with { DatabasePath = Path.Combine(m_dir.Path, "second.db") });
            InvalidOperationException error = await Assert.ThrowsAsync<InvalidOperationException>(() => second.StartAsync());
            Assert.Contains("listen", error.Message, StringComparison.OrdinalIgnoreCase);
            Assert.False(second.IsRunning);
        }

        using RawPeer stillServed = await RawPeer.ConnectAsync(first.GatewayPort);
        // The id was never registered, so 1 is the right answer; getting it shows that the failed
        // starts did not disturb the first host.
        Assert.Equal(1, (await GatewayFixture.Login(stillServed, "nobody")).Result);
    }

    [Fact]
    public async Task Accounts_outlive_a_restart_of_the_server()
    {
        // The block ends the first host before the second opens the same file. Nothing calls
        // StopAsync, so disposal alone has to leave the account stored.
        await using (var host = new OrvaneServerHost(Settings()))
        {
            await host.StartAsync();
            using RawPeer peer = await RawPeer.ConnectAsync(host.GatewayPort);
            await peer.SendAsync(GatewayFixture.Registration("alice", "Alice", "alice@example.org"));
            Assert.Equal(0, (await peer.ReadAsync<ResMemberRegister>()).result);
        }
        await using var again = new OrvaneServerHost(Settings());
        await again.StartAsync();
        using RawPeer login = await RawPeer.ConnectAsync(again.GatewayPort);
        Assert.Equal(0, (await GatewayFixture.Login(login, "alice")).Result);
    }
}
