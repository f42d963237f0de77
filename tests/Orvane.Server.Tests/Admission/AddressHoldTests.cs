/*
 * Covers how repeated bad closes put an address on hold, first on the `AddressHolds` table alone
 * and then through a real listener. The table tests pass in every time themselves, counted from
 * `Start`, and use `Flood` to go over the budget. The listener test shares a fake clock with the
 * server, floods it with `FloodAsync` and checks refusals with `AssertRefusedAtAccept`, with and
 * without the filter. Its steps depend on their order, since each hold is longer than the last and
 * the log is summarised by elapsed sweeps.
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

public sealed class AddressHoldTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2024, 3, 5, 9, 0, 0, TimeSpan.Zero);
    private static readonly IPAddress Abuser = IPAddress.Parse("10.0.0.1");
    private static readonly IPAddress Neighbour = IPAddress.Parse("10.0.0.2");

    private readonly LogCapture m_log = new();
    private readonly FakeTimeProvider m_clock = new(Start);
    public void Dispose() => m_log.Dispose();

    /// <summary>
    /// Three bad closes within 10 s are tolerated and the fourth starts a hold. Holds begin at 1 s
    /// and are capped at 5 s, small enough for a few rounds to reach the cap.
    /// </summary>
    private static ConnectionLimits Budget => ConnectionLimits.Default with
    {
        MaxBadClosesPerAddress = 3,
        BadCloseWindow = TimeSpan.FromSeconds(10),
        BadCloseHold = TimeSpan.FromSeconds(1),
        BadCloseHoldMax = TimeSpan.FromSeconds(5),
    };

    /// <summary>Bad closes of one address, one a millisecond; the hold the last one started, if any.</summary>
    private static TimeSpan? Flood(AddressHolds holds, IPAddress address, DateTimeOffset from, int closes)
    {
        // Each call overwrites the result, so a hold started by an earlier close of the run is not
        // reported. Callers that expect a hold therefore send exactly four closes.
        TimeSpan? hold = null;
        for (int i = 0; i < closes; i++)
            hold = holds.NoteBadClose(address, from + TimeSpan.FromMilliseconds(i));
        return hold;
    }

    [Fact]
    public void Closes_within_the_budget_or_spread_over_windows_hold_nothing()
    {
        var holds = new AddressHolds(Budget);
        // Three closes use up the budget without passing it.
        Assert.Null(Flood(holds, Abuser, Start, 3));
        Assert.False(holds.IsHeld(Abuser, Start + TimeSpan.FromSeconds(1)));
        // The window has passed: counting starts again.
        Assert.Null(Flood(holds, Abuser, Start + TimeSpan.FromSeconds(10), 3));
        Assert.False(holds.IsHeld(Abuser, Start + TimeSpan.FromSeconds(11)));
    }

    [Fact]
    public void Each_repeat_holds_twice_as_long_up_to_the_cap_and_a_quiet_spell_forgives()
    {
        var holds = new AddressHolds(Budget);
        DateTimeOffset now = Start;
        var seen = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            TimeSpan hold = Flood(holds, Abuser, now, 4) ?? throw new InvalidOperationException("no hold in round " + round);
            seen.Add(hold.TotalSeconds);
            // The four closes fall at 0, 1, 2 and 3 ms, and the hold runs from the fourth.
            DateTimeOffset started = now + TimeSpan.FromMilliseconds(3);
            // The end of a hold is exclusive: the address is held one tick before it and free at
            // that very instant.
            Assert.True(holds.IsHeld(Abuser, started + hold - TimeSpan.FromTicks(1)));
            Assert.False(holds.IsHeld(Abuser, started + hold));
            Assert.False(holds.IsHeld(Neighbour, started));
            now = started + hold;
        }
        // The fourth round would double 4 s to 8 s, which the cap cuts to 5 s.
        Assert.Equal([1, 2, 4, 5, 5], seen);

        // `now` is the end of the last hold. A further 5 s without a bad close makes the next hold
        // start at 1 s again.
        now += Budget.BadCloseHoldMax;
        Assert.Equal(TimeSpan.FromSeconds(1), Flood(holds, Abuser, now, 4));
    }

    [Theory]
    [InlineData("10.0.0.1", "10.0.0.1", true)]
    [InlineData("10.0.0.1", "::ffff:10.0.0.1", true)]
    [InlineData("::ffff:10.0.0.1", "10.0.0.1", true)]
    [InlineData("2001:db8::1", "2001:db8::1", true)]
    [InlineData("10.0.0.1", "10.0.0.2", false)]
    [InlineData("2001:db8::1", "2001:db8::1:0", false)]
    [InlineData("::1", "127.0.0.1", false)]
    [InlineData("::a00:1", "10.0.0.1", false)]
    public void A_hold_covers_its_address_in_either_form_and_no_other(string closed, string connecting, bool held)
    {
        var holds = new AddressHolds(Budget);
        Flood(holds, IPAddress.Parse(closed), Start, 4);
        // The hold runs from 3 ms to 1.003 s, so 500 ms lies well inside it.
        Assert.Equal(held, holds.IsHeld(IPAddress.Parse(connecting), Start + TimeSpan.FromMilliseconds(500)));
    }

    [Fact]
    public void Closes_counted_while_held_do_not_lengthen_the_hold()
    {
        var holds = new AddressHolds(Budget);
        Assert.Equal(TimeSpan.FromSeconds(1), Flood(holds, Abuser, Start, 4));
        // Connections accepted just before the hold began are closed during it.
        Assert.Null(Flood(holds, Abuser, Start + TimeSpan.FromMilliseconds(100), 10));
        // The hold started at 3 ms and ends at 1.003 s. Had the ten later closes prolonged it, the
        // address would still be held at 1.01 s.
        Assert.False(holds.IsHeld(Abuser, Start + TimeSpan.FromSeconds(1.01)));
    }

    [Fact]
    public void A_spray_of_addresses_keeps_the_table_bounded_and_evicts_the_oldest()
    {
        var holds = new AddressHolds(Budget, capacity: 64);
        Flood(holds, Abuser, Start, 4);
        // The index is spread over the last two bytes, which makes 1000 distinct addresses: 999
        // becomes 10.1.3.231.
        for (int i = 0; i < 1000; i++)
            holds.NoteBadClose(new IPAddress([10, 1, (byte)(i >> 8), (byte)i]), Start);
        Assert.Equal(64, holds.Count);
        // Eviction drops a running hold as well, so the address is free although its second has
        // not passed.
        Assert.False(holds.IsHeld(Abuser, Start));

        // An address touched again stays while the spray goes on around it.
        Flood(holds, Abuser, Start, 4);
        for (int i = 0; i < 1000; i++)
        {
            holds.NoteBadClose(new IPAddress([10, 2, (byte)(i >> 8), (byte)i]), Start);
            // At most 32 new addresses come between two touches. That is fewer than the 64 places,
            // so the held address never becomes the oldest entry.
            if (i % 32 == 0)
                holds.NoteBadClose(Abuser, Start);
        }
        Assert.Equal(64, holds.Count);
        Assert.True(holds.IsHeld(Abuser, Start));
    }

    /// <summary>Connections that each send one frame with an impossible length, then are closed by the server.</summary>
    private async Task FloodAsync(AdmissionServer server, int connections)
    {
        for (int i = 0; i < connections; i++)
        {
            RawPeer flood = await server.Connect();
            // The frame claims a length of 1,048,576 but brings only two bytes of content. The
            // server closes on the claim without waiting for the rest.
            await flood.SendAsync(RawPeer.Frame(1 << 20, [99, 0]));
            Assert.True(await flood.WaitClosedAsync());
        }
    }

    /// <summary>A new connection is refused before it becomes a connection object: reset at accept, or, with the
    /// listener's filter, dropped before accept (its connect goes unanswered).</summary>
    private static async Task AssertRefusedAtAccept(AdmissionServer server, bool filtered)
    {
        // Compared again at the end: a refused attempt must add nothing to `Accepted`, whichever
        // way it was refused.
        int made = server.Accepted.Count;
        if (filtered)
        {
            long before = server.ListenerDrops;
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            using var stop = new CancellationTokenSource(RawPeer.Timeout);
            Task connect = socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.ListenPort), stop.Token).AsTask();
            Eventually.True(() => server.ListenerDrops > before, "a connection attempt dropped by the listener");
            // The drop leaves the connect unanswered, so it is ended by cancelling.
            Assert.False(connect.IsCompletedSuccessfully);
            await stop.CancelAsync();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => connect);
        }
        else
            Assert.Equal(SocketError.ConnectionReset, await HowANewConnectionEnds(server.ListenPort));
        Assert.Equal(made, server.Accepted.Count);
    }

    /// <summary>Connects and reads: Success for an orderly close by the server, the error for a reset (which
    /// may already fail the connect), TimedOut when the connection stays open.</summary>
    private static async Task<SocketError> HowANewConnectionEnds(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(RawPeer.Timeout);
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
            int read = await socket.ReceiveAsync(new byte[64], SocketFlags.None, timeout.Token);
            // Only zero bytes count as an orderly close; any data gives an error value that
            // matches no expected ending.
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
    [InlineData(0)]
    [InlineData(8)]
    public async Task An_address_flooding_bad_frames_is_held_at_accept_released_after_the_hold_and_its_player_stays(int filterSize)
    {
        bool filtered = filterSize > 0 && OperatingSystem.IsLinux();
        using var server = new AdmissionServer(Budget with { Clock = m_clock, HeldAddressFilterSize = filterSize });
        // The bad frames make the server log an error, which would otherwise fail the test through
        // `Faults`.
        server.Faults.Allow("ClientSocket::OnRecievedData");
        RawPeer player = await server.Connect();
        await player.SendAsync(new Hello());
        Assert.Equal("hello", (await player.ReadAsync<Pong>()).text);

        // The fourth close passes the budget of three and starts the first hold, of 1 s. Both
        // attempts below fall inside it because the clock stands still.
        await FloodAsync(server, 4);
        await AssertRefusedAtAccept(server, filtered);
        await AssertRefusedAtAccept(server, filtered);
        Assert.True(await PeerSet.Answers(player, "held beside me"));

        m_clock.Advance(TimeSpan.FromSeconds(1));
        RawPeer again = await server.Connect();
        Assert.True(await PeerSet.Answers(again, "released"));

        // The second hold follows soon after the first and so lasts 2 s: still refused after one
        // second, admitted after two.
        await FloodAsync(server, 4);
        await AssertRefusedAtAccept(server, filtered);
        m_clock.Advance(TimeSpan.FromSeconds(1));
        await AssertRefusedAtAccept(server, filtered);
        m_clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await PeerSet.Answers(await server.Connect(), "released again"));

        Assert.True(await PeerSet.Answers(player, "never closed"));
        Assert.True(await PeerSet.Answers(again, "still here"));
        string log = m_log.Text();
        Assert.Equal(1, m_log.Count("127.0.0.1 held for 1 s: more than 3 of its connections closed for bad frames within 10 s"));
        Assert.Equal(1, m_log.Count("127.0.0.1 held for 2 s"));
        // Refusals for a hold are not written as they happen; they are only counted for the
        // summary.
        Assert.DoesNotContain("refused", log, StringComparison.Ordinal);

        // The minute's summary counts every connection refused for the hold: at accept, or before it by the filter.
        m_clock.Advance(ServerSocket.SweepPeriod * (ServerSocket.SummaryEverySweeps - 3));
        // The three one-second advances above have already used three sweeps of the summary's
        // period, so this moves the clock over the rest. Four attempts were refused: two in the
        // first hold and two in the second.
        if (filtered)
        {
            Assert.Equal(1, m_log.Count("connection attempts dropped by the listener on port " + server.ListenPort + " before accept (held addresses, or a full backlog)"));
            Assert.Equal(0, m_log.Count("refused, the address is held"));
        }
        else
            Assert.Equal(1, m_log.Count("refused, the address is held after repeated bad frames \u2026 and 4 more like it"));
    }
}
