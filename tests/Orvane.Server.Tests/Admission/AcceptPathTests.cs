/*
 * Drives connections into an `AdmissionServer` and checks what each one meets: admission, a close
 * at a cap, a reset at accept, or a drop by the listener's filter before accept. `Limits` builds
 * the settings each test varies, and runs them on a fake clock, so a hold ends only when a test
 * advances it. Holds are started by calling `OnClosedForBadFrames` directly, without sending bad
 * frames. `AssertDroppedBeforeAccept` and `HowANewConnectionEnds` then tell the two kinds of
 * refusal apart. Expectations about the filter apply on Linux only; elsewhere a held address is
 * expected to be reset.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Support;
using Orvane.Testing;
using Quillon.Net.Server;
using Xunit;

namespace Orvane.Server.Tests.Admission;

/// <summary>What a new connection meets at accept, over IPv4 and IPv6 listeners, with the held-address filter on
/// and off.</summary>
public sealed class AcceptPathTests : IDisposable
{
    private readonly LogCapture m_log = new();
    private readonly FakeTimeProvider m_clock = new(new DateTimeOffset(2024, 3, 5, 9, 0, 0, TimeSpan.Zero));
    public void Dispose() => m_log.Dispose();

    private static readonly int Filter = ConnectionLimits.Default.HeldAddressFilterSize;

    private static IPAddress Loopback(string family) => family == "v6" ? IPAddress.IPv6Loopback : IPAddress.Loopback;

    /// <summary>
    /// Two bad closes are tolerated, so the third one starts a hold of 5 s; that is why the tests
    /// report closes in threes. A filter size of 0 turns the filter off and leaves held peers to be
    /// reset at accept.
    /// </summary>
    private ConnectionLimits Limits(int total = 64, int perAddress = 64, int filter = 0) => ConnectionLimits.Default with
    {
        Clock = m_clock,
        MaxConnections = total,
        MaxConnectionsPerAddress = perAddress,
        MaxBadClosesPerAddress = 2,
        BadCloseHold = TimeSpan.FromSeconds(5),
        HeldAddressFilterSize = filter,
    };

    /// <summary>
    /// Either the total or the per-address cap is 2 while the other is 64, so the third connection
    /// can only run into the cap under test.
    /// </summary>
    public static TheoryData<string, int, int> Caps => new()
    {
        { "v4", 2, 64 },
        { "v4", 64, 2 },
        { "v6", 2, 64 },
        { "v6", 64, 2 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task Peers_up_to_each_cap_are_admitted_and_the_next_is_closed_at_once(string family, int total, int perAddress)
    {
        using var server = new AdmissionServer(Limits(total, perAddress, Filter), bindAddress: Loopback(family));
        RawPeer[] admitted = [await server.Connect(), await server.Connect()];
        // An answered ping shows that both peers are admitted and served before the third one
        // connects.
        foreach (RawPeer peer in admitted)
            Assert.True(await PeerSet.Answers(peer, "admitted"));

        RawPeer over = await server.Connect();
        Assert.True(await over.WaitClosedAsync());
        Assert.Equal(2, server.OpenConnections);
        Assert.Equal(1, m_log.Count("refused: "));
        Assert.Equal(1, m_log.Count("a connection from " + Loopback(family) + " refused"));
    }

    /// <summary>
    /// Size 0 covers the reset at accept, the default size the drop before it.
    /// </summary>
    public static TheoryData<string, int> HeldCases => new()
    {
        { "v4", 0 },
        { "v6", 0 },
        { "v4", Filter },
        { "v6", Filter },
    };

    [Theory]
    [MemberData(nameof(HeldCases))]
    public async Task A_held_peer_costs_no_connection_while_its_earlier_ones_stay_and_is_admitted_after_the_hold(string family, int filter)
    {
        using var server = new AdmissionServer(Limits(filter: filter), bindAddress: Loopback(family));
        // This peer shares the address about to be held but connects first: a hold must stop new
        // connections and leave this one alone.
        RawPeer player = await server.Connect();
        await PeerSet.LogIn(player);
        for (int i = 0; i < 3; i++)
            server.OnClosedForBadFrames(Loopback(family));
        Assert.Equal(1, m_log.Count(Loopback(family) + " held for 5 s"));

        // `CreateClient` queues every connection object it makes in `Accepted`, so an unchanged
        // count shows that the refused attempt never became one.
        int made = server.Accepted.Count;
        if (filter > 0 && OperatingSystem.IsLinux())
            await AssertDroppedBeforeAccept(server);
        else
            Assert.Equal(SocketError.ConnectionReset, await HowANewConnectionEnds(server));
        Assert.Equal(made, server.Accepted.Count);
        Assert.True(await PeerSet.Answers(player, "held beside me"));

        // The sweep after the hold lifts it from the filter too.
        m_clock.Advance(TimeSpan.FromSeconds(5));
        Assert.True(await PeerSet.Answers(await server.Connect(), "after the hold"));
        Assert.True(await PeerSet.Answers(player, "still here"));
    }

    [Fact]
    public async Task Held_addresses_past_the_filter_are_reset_at_accept_and_the_filter_keeps_the_longest_held()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var server = new AdmissionServer(Limits(filter: 1));
        IPAddress second = IPAddress.Parse("127.0.0.2");
        // The closes all fall at the same fake instant. The third passes the budget of two and
        // starts a 5 s hold, which the advance below runs out exactly.
        for (int i = 0; i < 3; i++)
            server.OnClosedForBadFrames(second);
        // Held again at once after its first hold: its second hold is the longer one.
        m_clock.Advance(TimeSpan.FromSeconds(5));
        for (int i = 0; i < 3; i++)
            server.OnClosedForBadFrames(second);
        for (int i = 0; i < 3; i++)
            server.OnClosedForBadFrames(IPAddress.Loopback);
        Assert.Equal(1, m_log.Count("2 addresses held, more than the listener's filter takes (1): the others are reset at accept"));

        await AssertDroppedBeforeAccept(server, from: second);
        Assert.Equal(SocketError.ConnectionReset, await HowANewConnectionEnds(server));
        Assert.Empty(server.Accepted);

        // The longer hold outlasts the shorter: then the one left takes the filter.
        m_clock.Advance(TimeSpan.FromSeconds(5));
        await AssertDroppedBeforeAccept(server, from: second);
        Assert.True(await PeerSet.Answers(await server.Connect(), "127.0.0.1 after its hold"));
    }

    /// <summary>The longest filter, all IPv6, may be more than the kernel lets one socket hold (its socket option
    /// memory): the filter is then halved until it fits and keeps the address held longest.</summary>
    [Fact]
    public async Task A_filter_too_long_for_the_kernel_shrinks_to_fit_and_keeps_the_longest_held()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var server = new AdmissionServer(Limits(filter: ConnectionLimits.MaxHeldAddressFilterSize), bindAddress: IPAddress.IPv6Loopback);
        // Starting at 1 leaves one place: these addresses and ::1, held below, together make
        // exactly the maximum filter size.
        for (int n = 1; n < ConnectionLimits.MaxHeldAddressFilterSize; n++)
        {
            var address = IPAddress.Parse("2001:db8::" + n.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            for (int i = 0; i < 3; i++)
                server.OnClosedForBadFrames(address);
        }
        // Holding ::1 a second later makes its 5 s hold end last, at 6 s against 5 s for the
        // others, so it is the one a shortened filter must keep.
        m_clock.Advance(TimeSpan.FromSeconds(1));
        for (int i = 0; i < 3; i++)
            server.OnClosedForBadFrames(IPAddress.IPv6Loopback);

        await AssertDroppedBeforeAccept(server);
        Assert.Equal(0, m_log.Count("refused its filter"));
        // How much fits depends on the kernel's settings, so either no shrinking or a single line
        // about it is accepted.
        Assert.True(m_log.Count("takes a filter of") <= 1);
    }

    /// <summary>A connect from the held address goes unanswered: the listener drops its opening segment.</summary>
    private static async Task AssertDroppedBeforeAccept(AdmissionServer server, IPAddress? from = null)
    {
        // Read before connecting, because the counter may already hold earlier drops; only a rise
        // counts.
        long before = server.ListenerDrops;
        using var socket = new Socket(server.BindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose the port, while the source address is the one the filter
        // has to match.
        if (from is not null)
            socket.Bind(new IPEndPoint(from, 0));
        using var stop = new CancellationTokenSource(RawPeer.Timeout);
        Task connect = socket.ConnectAsync(new IPEndPoint(server.BindAddress, server.ListenPort), stop.Token).AsTask();
        Eventually.True(() => server.ListenerDrops > before, "a connection attempt dropped by the listener", seen: () => $"{server.ListenerDrops - before} dropped");
        // A dropped opening segment brings neither a reset nor an acceptance, so the connect is
        // still pending. Cancelling it ends the wait at once instead of running until the
        // time-out.
        Assert.False(connect.IsCompletedSuccessfully);
        await stop.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => connect);
    }

    /// <summary>Connects and reads: Success for an orderly close by the server, the error for a reset (which
    /// may already fail the connect), TimedOut when the connection stays open.</summary>
    private static async Task<SocketError> HowANewConnectionEnds(AdmissionServer server)
    {
        using var socket = new Socket(server.BindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(RawPeer.Timeout);
        try
        {
            await socket.ConnectAsync(new IPEndPoint(server.BindAddress, server.ListenPort), timeout.Token);
            int read = await socket.ReceiveAsync(new byte[64], SocketFlags.None, timeout.Token);
            // Zero bytes mean an orderly close. Received data gives the general `SocketError`
            // value, so it can't pass for a reset or a close.
            return read == 0 ? SocketError.Success : SocketError.SocketError;
        }
        catch (SocketException ex)
        {
            return ex.SocketErrorCode;
        }
        catch (OperationCanceledException)
        {
            return SocketError.TimedOut;
        }
    }

    [Theory]
    [InlineData("v4")]
    [InlineData("v6")]
    public async Task A_peer_that_resets_before_it_is_accepted_leaves_nothing_behind(string family)
    {
        using var server = new AdmissionServer(Limits(filter: Filter), bindAddress: Loopback(family), acceptsHeld: true);

        // Waits in the backlog, then resets.
        var gone = new Socket(server.BindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        // The kernel completes the handshake from the backlog, so this connect succeeds although
        // the shut gate keeps the server from accepting.
        await gone.ConnectAsync(new IPEndPoint(server.BindAddress, server.ListenPort));
        // Lingering for zero seconds makes the dispose send a reset instead of an orderly close.
        gone.LingerState = new LingerOption(true, 0);
        gone.Dispose();

        server.AcceptGate.Set();
        RawPeer next = await server.Connect();
        Assert.True(await PeerSet.Answers(next, "after the reset"));
        // The reset connection may be accepted first and be counted for a moment, so this waits
        // until only the second peer is left.
        server.WaitForOpen(1);
    }
}
