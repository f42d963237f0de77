/*
 * Runs a real server host with a gateway and a game server on loopback and checks how TLS and
 * plain peers fare against it. Each test gets its own host, database folder, certificate and log
 * capture, because xUnit builds a new instance per test and calls InitializeAsync before it and
 * DisposeAsync after it. Peers opened through Connect are remembered and closed before the host
 * stops. Tests that need other settings start a second host beside the first.
 */
using System.Net;
using Orvane.Server.Gateway;
using Orvane.Server.Hosting;
using Orvane.Server.Tests.Gateway;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Store;
using Orvane.Server.Tests.Support;
using Quillon.Net;
using Xunit;
using GatewayMessages = Orvane.Net.Message.Gateway;
using GameMessages = Orvane.Net.Message.Poker13;

namespace Orvane.Server.Tests.Tls;

public sealed class TlsTests : IAsyncLifetime
{
    /// <summary>
    /// Created before any host starts, so that start-up lines already land in the captured folder.
    /// </summary>
    private readonly LogCapture m_log = new();
    private readonly TempDirectory m_dir = new();
    private readonly List<TlsPeer> m_peers = [];
    private TestCertificate m_certificate = null!;
    private OrvaneServerHost m_host = null!;

    public async Task InitializeAsync()
    {
        m_certificate = new TestCertificate(m_dir.Path);
        m_host = await StartHost(m_certificate);
    }

    public async Task DisposeAsync()
    {
        // Order matters: peers go first, then the host, whose database lies in the folder deleted
        // next. The log path is restored last, so lines written during shutdown still go to the
        // capture.
        m_peers.ForEach(p => p.Close());
        await m_host.DisposeAsync();
        m_dir.Dispose();
        m_log.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick free ports, which tests read back from the host. A null
    /// certificate leaves both TLS paths null, and the servers then speak plain TCP. Hosts that run
    /// at the same time need different database names, as they share one folder.
    /// </summary>
    private async Task<OrvaneServerHost> StartHost(TestCertificate? certificate, string database = "orvane.db")
    {
        var host = new OrvaneServerHost(new OrvaneServerSettings
        {
            BindAddress = IPAddress.Loopback,
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = m_dir.File(database),
            BotDelay = Timeout.InfiniteTimeSpan,
            TlsCertificatePath = certificate?.CertificatePath,
            TlsKeyPath = certificate?.KeyPath,
        });
        await host.StartAsync();
        return host;
    }

    /// <summary>
    /// Trusts exactly the certificate made for this test, which no system store knows. Read it only
    /// after InitializeAsync has set the certificate.
    /// </summary>
    private TlsClientOptions Pinned => new() { PinnedSha256 = m_certificate.Sha256 };

    /// <summary>
    /// Registers the peer before connecting, so it is closed at the end even when the connection
    /// fails.
    /// </summary>
    private TlsPeer Connect(TlsPeer peer, int port)
    {
        m_peers.Add(peer);
        peer.Connect("127.0.0.1", port);
        return peer;
    }

    [Fact]
    public void A_player_registers_logs_in_and_logs_in_to_the_game_server_over_tls()
    {
        TlsPeer gateway = Connect(TlsPeer.ForGateway(Pinned), m_host.GatewayPort);
        Assert.Equal("connect", gateway.NextNotification());

        gateway.SendMessage(GatewayFixture.Registration("alice", "Alice", "alice@example.org"));
        Assert.Equal(GatewayResultCodes.RegisterDone, gateway.Next<GatewayMessages.ResMemberRegister>().result);
        gateway.SendMessage(new GatewayMessages.ReqClientLogin { loginid = "alice", loginpwd = StoreFixture.Digest("secret") });
        Assert.Equal(GatewayResultCodes.LoginAccepted, gateway.Next<GatewayMessages.ResClientLogin>().result);
        gateway.SendMessage(new GatewayMessages.ReqSelectGame { gameid = "hoola" });
        // The gateway's answer leads to the second server: its port is where the game peer
        // connects, and its session id is what logs the player in there.
        GatewayMessages.ResSelectGame selected = gateway.Next<GatewayMessages.ResSelectGame>();
        Assert.Equal(m_host.GamePort, selected.serverport);

        TlsPeer game = Connect(TlsPeer.ForGame(Pinned), selected.serverport);
        Assert.Equal("connect", game.NextNotification());
        game.SendMessage(new GameMessages.ReqClientLogin { sessionid = selected.sessionid });
        Assert.Equal(0, game.Next<GameMessages.ResClientLogin>().result);
    }

    /// <summary>
    /// The pin in the first case has the right form, 64 hex digits, but matches no certificate
    /// here; null in the second leaves the decision to the system's trust store.
    /// </summary>
    public static TheoryData<string, string?> Refusals => new()
    {
        { "a pin of another certificate", new string('A', 64) },
        { "no pin: the system's trust store does not know a self-signed certificate", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_client_refuses_a_certificate_it_has_no_reason_to_trust(string why, string? pin)
    {
        // The reason serves only to name the case in the test report; the discard marks it as
        // used.
        _ = why;
        TlsPeer gateway = Connect(TlsPeer.ForGateway(new TlsClientOptions { PinnedSha256 = pin }), m_host.GatewayPort);

        // A refused connection, as the client reports every refused connection.
        Assert.Equal(["disconnect", "connect error"], [gateway.NextNotification(), gateway.NextNotification()]);
        Assert.Equal(Quillon.Net.NetState.Closed, gateway.ConnectStatus());
    }

    [Fact]
    public async Task A_plain_peer_at_a_tls_port_gets_no_answer_and_is_closed_and_the_server_goes_on()
    {
        using (RawPeer plain = await RawPeer.ConnectAsync(m_host.GatewayPort))
        {
            await plain.SendAsync(new GatewayMessages.ReqClientLogin { loginid = "alice", loginpwd = StoreFixture.Digest("secret") });
            Assert.True(await plain.WaitClosedAsync());
        }
        // Text flushes the logger first, so a line still buffered is found too.
        Assert.Contains("closed: the TLS handshake failed", m_log.Text(), StringComparison.Ordinal);

        // A proper client connecting afterwards shows that the failed handshake did not stop the
        // listener.
        TlsPeer gateway = Connect(TlsPeer.ForGateway(Pinned), m_host.GatewayPort);
        Assert.Equal("connect", gateway.NextNotification());
    }

    [Fact]
    public async Task Without_a_certificate_the_servers_speak_plain_tcp_and_a_tls_client_fails_to_connect()
    {
        // The host from InitializeAsync is still running on the default database, hence the other
        // name.
        await using OrvaneServerHost plainHost = await StartHost(null, "plain.db");

        // A plain registration succeeds first, which shows the host is up; the TLS failure below
        // is then not due to a dead server.
        using (RawPeer plain = await RawPeer.ConnectAsync(plainHost.GatewayPort))
        {
            await plain.SendAsync(GatewayFixture.Registration("bob", "Bob", "bob@example.org"));
            Assert.Equal(GatewayResultCodes.RegisterDone, (await plain.ReadAsync<GatewayMessages.ResMemberRegister>()).result);
        }
        TlsPeer tls = Connect(TlsPeer.ForGateway(Pinned), plainHost.GatewayPort);
        Assert.Equal(["disconnect", "connect error"], [tls.NextNotification(), tls.NextNotification()]);
    }

    [Fact]
    public async Task A_key_that_does_not_belong_to_the_certificate_stops_the_start_with_a_clear_message()
    {
        // The name "other" keeps this pair from overwriting the server's own .crt and .key in the
        // same folder.
        var other = new TestCertificate(m_dir.Path, "other");
        // Built here rather than through StartHost, which returns the host only after a successful
        // start; this test still needs it after the failure.
        var host = new OrvaneServerHost(new OrvaneServerSettings
        {
            BindAddress = IPAddress.Loopback,
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = m_dir.File("mismatch.db"),
            TlsCertificatePath = m_certificate.CertificatePath,
            TlsKeyPath = other.KeyPath,
        });
        InvalidOperationException error = await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync());
        // The message must name the certificate file, so that whoever runs the server can tell
        // which setting is wrong.
        Assert.Contains(m_certificate.CertificatePath, error.Message, StringComparison.Ordinal);
        Assert.False(host.IsRunning);
        await host.DisposeAsync();
    }

    /// <summary>
    /// The first case drops the colons and raises the case: 32 pairs such as "ab:CD" become 64
    /// digits starting "ABCD". Three digits are too few and "zz" is not hex, so those give null.
    /// </summary>
    [Theory]
    [InlineData("ab:CD:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89", "ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789")]
    [InlineData("abc", null)]
    [InlineData("zz00000000000000000000000000000000000000000000000000000000000000", null)]
    [InlineData("", null)]
    public void Fingerprints_are_read_with_or_without_colons(string text, string? expected) =>
        Assert.Equal(expected, TlsClientOptions.NormalizeFingerprint(text, out _));
}
