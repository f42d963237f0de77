using System.Buffers.Binary;
using System.Net;
using Orvane.Server.Gateway;
using Orvane.Server.Hosting;
using Orvane.Server.Tests.Gateway;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Support;
using Quillon.Log;
using Quillon.Net.Server;
using Xunit;
using GatewayMessages = Orvane.Net.Message.Gateway;
using GameMessages = Orvane.Net.Message.Poker13;

namespace Orvane.Server.Tests.Admission;

/// <summary>Both real servers on loopback under input no client sends.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    private readonly LogCapture m_log = new();
    private readonly TempDirectory m_dir = new();
    private OrvaneServerHost m_host = null!;

    public async Task InitializeAsync()
    {
        m_host = new OrvaneServerHost(new OrvaneServerSettings
        {
            BindAddress = IPAddress.Loopback,
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = m_dir.File("orvane.db"),
            BotDelay = Timeout.InfiniteTimeSpan,
            // The hostile peers and the player after them share 127.0.0.1: no hold on it, so the player is served.
            Limits = ConnectionLimits.Default with { MaxBadClosesPerAddress = 10_000 },
        });
        await m_host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await m_host.DisposeAsync();
        m_dir.Dispose();
        m_log.Dispose();
    }

    /// <summary>Random frames under every number each server knows (and some it does not), random cuts of
    /// random bytes, and bad lengths; afterwards both servers still serve.</summary>
    [Fact]
    public async Task Nothing_a_peer_sends_stops_either_server()
    {
        var random = new Random(1234);
        foreach (int port in new[] { m_host.GatewayPort, m_host.GamePort })
        {
            for (int peerIndex = 0; peerIndex < 40; peerIndex++)
            {
                using RawPeer peer = await RawPeer.ConnectAsync(port);
                var stream = new List<byte>();
                for (int f = 0; f < 20; f++)
                {
                    byte[] body = new byte[random.Next(0, 120)];
                    random.NextBytes(body);
                    byte[] frame = new byte[6 + body.Length];
                    BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
                    BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(4), (short)random.Next(-2, 40));
                    body.CopyTo(frame, 6);
                    stream.AddRange(frame);
                }
                if (peerIndex % 4 == 0)
                {
                    byte[] noise = new byte[random.Next(1, 3000)];
                    random.NextBytes(noise);
                    stream.AddRange(noise);
                }
                try
                {
                    await peer.SendAsync([.. stream]);
                }
                catch (IOException)
                {
                    // Closed by the server part-way: what it is meant to do.
                }
            }
        }

        Assert.True(m_host.IsRunning);
        using RawPeer player = await RawPeer.ConnectAsync(m_host.GatewayPort);
        await player.SendAsync(GatewayFixture.Registration("alice", "Alice", "alice@example.org"));
        Assert.Equal(GatewayResultCodes.RegisterDone, (await player.ReadAsync<GatewayMessages.ResMemberRegister>()).result);
        using RawPeer game = await RawPeer.ConnectAsync(m_host.GamePort);
        await game.SendAsync(new GameMessages.ReqClientLogin { sessionid = "not a session" });
        Assert.NotEqual(0, (await game.ReadAsync<GameMessages.ResClientLogin>()).result);
    }

    [Fact]
    public async Task A_flood_of_bad_connections_keeps_the_log_folder_under_its_cap()
    {
        TraceLogger logger = TraceLogger.Instance();
        long length = logger.MaxFileLength;
        int files = logger.MaxFiles;
        logger.MaxFileLength = 4096;
        logger.MaxFiles = 3;
        try
        {
            byte[] unknown = RawPeer.Frame(6, [99, 0]);
            byte[] flood = [.. Enumerable.Repeat(unknown, 200).SelectMany(f => f)];
            for (int i = 0; i < 100; i++)
            {
                using RawPeer peer = await RawPeer.ConnectAsync(m_host.GatewayPort);
                await peer.SendAsync(flood);
                Assert.True(await peer.WaitClosedAsync());
            }
            Assert.True(logger.Flush(TimeSpan.FromSeconds(10)));

            string folder = logger.LogFilePath;
            string[] logs = Directory.GetFiles(folder, "*.log");
            Assert.InRange(logs.Length, 1, 3);
            Assert.All(logs, f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
            Assert.Contains("closed after 3 undecodable or unknown frames", m_log.Text(), StringComparison.Ordinal);
        }
        finally
        {
            logger.MaxFileLength = length;
            logger.MaxFiles = files;
        }
    }
}
