/*
 * Exercises the limits on connections over real sockets: the caps, the login and frame time-outs,
 * the budget of bad frames, the summaries of repeated log lines and the pause when descriptors run
 * out. Time-outs and summaries run on a fake clock. Each test therefore first brings the server to
 * a known state, by an answered ping, `WaitForOpen` or a polled property, and only then advances
 * the clock. A clock moved too early would run ahead of bytes the server has not read yet.
 */
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Support;
using Orvane.Testing;
using Quillon.Net.Server;
using Xunit;

namespace Orvane.Server.Tests.Admission;

public sealed class AdmissionTests : IDisposable
{
    private readonly LogCapture m_log = new();
    private readonly FakeTimeProvider m_clock = new(new DateTimeOffset(2024, 3, 5, 9, 0, 0, TimeSpan.Zero));
    public void Dispose() => m_log.Dispose();

    private ConnectionLimits Limits => ConnectionLimits.Default with { Clock = m_clock };

    public static TheoryData<int, int> Caps => new()
    {
        { 3, 64 }, // in total
        { 64, 3 }, // from one address (every test peer is 127.0.0.1)
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task The_connection_over_a_cap_is_closed_at_once_and_a_freed_place_is_taken_again(int total, int perAddress)
    {
        using var server = new AdmissionServer(Limits with { MaxConnections = total, MaxConnectionsPerAddress = perAddress });
        RawPeer[] admitted = [await server.Connect(), await server.Connect(), await server.Connect()];
        // All three must hold their places before the next peer connects, or the refusal could not
        // be put down to the cap.
        server.WaitForOpen(3);

        RawPeer over = await server.Connect();
        RawPeer overAgain = await server.Connect();

        Assert.True(await over.WaitClosedAsync());
        Assert.True(await overAgain.WaitClosedAsync());
        foreach (RawPeer peer in admitted)
            Assert.True(await PeerSet.Answers(peer, "still served"));

        admitted[0].Dispose();
        // The place is free only once the server has noticed that the peer is gone, so the test
        // waits for that before connecting again.
        server.WaitForOpen(2);
        Assert.True(await PeerSet.Answers(await server.Connect(), "in again"));
        // The second refusal is counted for the summary, not written.
        Assert.Equal(1, m_log.Count("refused: "));
    }

    [Fact]
    public async Task Repeats_are_summarised_once_a_minute_for_refusals_and_for_a_connection_that_stays()
    {
        // One connection fills the server, so every later one is refused. The high budget keeps
        // the player connected through its bad frames.
        using var server = new AdmissionServer(Limits with { MaxConnections = 1, MaxBadFrames = 1000 });
        // The server logs the repeated bad frames as an error.
        server.Faults.Allow("ClientSocket::OnRecievedData").Allow("를 등록하지 않았습니다");
        RawPeer player = await server.Connect();
        server.WaitForOpen(1);
        await PeerSet.LogIn(player);
        // No message is registered under number 99. The length of 8 counts four bytes more than
        // the four given here.
        byte[] unknown = RawPeer.Frame(8, [99, 0, 1, 2]);
        await player.SendAsync([.. unknown, .. unknown, .. unknown]);
        // Frames of one connection are handled in order, so this answer shows that all three
        // unknown ones were counted before the clock moves.
        Assert.True(await PeerSet.Answers(player, "after three unknown frames"));
        // The first of these four refusals is written at once and the other three are left for the
        // summary, as are two of the three unknown frames.
        for (int i = 0; i < 4; i++)
            Assert.True(await (await server.Connect()).WaitClosedAsync());

        // At 59 s nothing may be summarised yet; the next second completes the minute.
        m_clock.Advance(TimeSpan.FromSeconds(59));
        Assert.DoesNotContain("more like it", m_log.Text(), StringComparison.Ordinal);
        m_clock.Advance(TimeSpan.FromSeconds(1));

        string log = m_log.Text();
        Assert.Contains("refused, the server holds its limit of 1 connections \u2026 and 3 more like it", log, StringComparison.Ordinal);
        Assert.Contains("[" + server.Accepted.First().RemoteAddress + "] ClientSocket 오브젝트에 메시지[]를 등록하지 않았습니다. \u2026 and 2 more like it",
            log, StringComparison.Ordinal);
        Assert.True(await PeerSet.Answers(player, "still connected"));
    }

    [Fact]
    public async Task A_connection_that_does_not_log_in_within_the_time_out_is_closed_and_a_logged_in_one_stays()
    {
        using var server = new AdmissionServer(Limits with { LoginTimeout = TimeSpan.FromSeconds(15) });
        RawPeer idle = await server.Connect(), player = await server.Connect();
        server.WaitForOpen(2);
        await PeerSet.LogIn(player);

        m_clock.Advance(TimeSpan.FromSeconds(14));
        // The ping is answered without a login, and it doesn't count as one: the time-out still
        // runs from the connect.
        Assert.True(await PeerSet.Answers(idle, "one second left"));

        m_clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await idle.WaitClosedAsync());
        // Far beyond the 15 s, to show that a login ends this time-out for good.
        m_clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True(await PeerSet.Answers(player, "logged in"));
        Assert.Contains("closed: not logged in within 15 s", m_log.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unfinished_frame_may_be_held_just_under_the_time_out_and_each_new_frame_starts_it_again()
    {
        using var server = new AdmissionServer(Limits with { FrameTimeout = TimeSpan.FromSeconds(10) });
        RawPeer peer = await server.Connect();
        server.WaitForOpen(1);
        // Logging in first leaves the frame time-out as the one that can close this peer.
        await PeerSet.LogIn(peer);
        AdmissionConnection connection = server.Accepted.Single();
        byte[] frame = RawPeer.Frame(new Ping { text = "slow" });

        // Two rounds of 9 s make 18 s, more than the 10 s allowed. The peer survives only because
        // the time is counted anew for each frame.
        for (int round = 0; round < 2; round++)
        {
            await peer.SendAsync(frame[..3]);
            // The server starts timing when it reads the part. Without this wait the clock could
            // move before that, and the 9 s would not count.
            Eventually.True(() => connection.IsTimingPartialFrame, "the server to time a part of a frame");
            m_clock.Advance(TimeSpan.FromSeconds(9));
            await peer.SendAsync(frame[3..]);
            Assert.Equal("slow", (await peer.ReadAsync<Pong>()).text);
        }

        // This frame is never finished, so the full 10 s pass and the connection is closed.
        await peer.SendAsync(frame[..5]);
        Eventually.True(() => connection.IsTimingPartialFrame, "the server to time a part of a frame");
        m_clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(await peer.WaitClosedAsync());
        Assert.Contains("closed: an unfinished frame held for 10 s", m_log.Text(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first frame has a number nobody registered. The second has the number of Ping, but its
    /// one-byte body ends before the message can be read.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "unknown number", RawPeer.Frame(8, [99, 0, 1, 2]) },
        { "undecodable body", RawPeer.Frame(7, [(byte)Ping.Number, 0, 9]) },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_connection_survives_bad_frames_under_the_budget_and_is_closed_at_the_budget(string kind, byte[] bad)
    {
        // The name only labels the case in the test results.
        _ = kind;
        using var server = new AdmissionServer(Limits with { MaxBadFrames = 3 });
        // The server logs the bad frames as an error.
        server.Faults.Allow("ClientSocket::OnRecievedData").Allow("를 등록하지 않았습니다");
        RawPeer peer = await server.Connect();
        await PeerSet.LogIn(peer);

        await peer.SendAsync([.. bad, .. bad]);
        Assert.True(await PeerSet.Answers(peer, "two are forgiven"));

        // The third bad frame closes the connection: this budget is reached at its limit, not
        // after it.
        await peer.SendAsync(bad);
        Assert.True(await peer.WaitClosedAsync());
        Assert.Contains("closed after 3 undecodable or unknown frames", m_log.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Repeated_errors_of_one_connection_are_written_once_and_summarised_with_its_peer()
    {
        using var server = new AdmissionServer(Limits with { MaxBadFrames = 1000 });
        // The server logs the repeated bad frames as an error.
        server.Faults.Allow("ClientSocket::OnRecievedData").Allow("를 등록하지 않았습니다");
        RawPeer peer = await server.Connect();
        await PeerSet.LogIn(peer);
        byte[] undecodable = RawPeer.Frame(7, [(byte)Ping.Number, 0, 9]);

        // Sent in one go, 500 frames stay under the budget of 1000. The first error is written in
        // full and the other 499 are only counted.
        await peer.SendAsync([.. Enumerable.Repeat(undecodable, 500).SelectMany(f => f)]);
        Assert.True(await PeerSet.Answers(peer, "after the flood"));
        AdmissionConnection connection = server.Accepted.Single();
        // Closing writes the pending summary at once; the clock is never advanced in this test.
        connection.Close();

        string log = m_log.Text();
        string prefix = "[" + connection.RemoteAddress + "] ";
        Assert.Equal(1, m_log.Count(prefix + "ClientSocket::OnRecievedData 파켓처리중 에러 예외종류:"));
        Assert.Contains(prefix + "ClientSocket::OnRecievedData 파켓처리중 에러 (EndOfStreamException) \u2026 and 499 more like it", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Running_out_of_descriptors_pauses_accepting_with_one_line_and_the_waiting_connection_is_served()
    {
        // The first five accepts throw as if no descriptors were left. The peer's connect still
        // succeeds, since the kernel completes it into the backlog.
        using var server = new AdmissionServer(Limits, failAccepts: 5);

        RawPeer peer = await server.Connect();

        Assert.True(await PeerSet.Answers(peer, "served after the pause"));
        // Five failures make one pause line and one resume line. The fake clock stands still here,
        // so the pause ends without it.
        Assert.Equal(1, m_log.Count("paused: no file descriptors left"));
        Assert.Equal(1, m_log.Count("resumed"));
    }
}
