/*
 * Checks how a server connection logs repeated entries and a reset by its peer. Each test opens a
 * loopback connection to its own server, takes the server's side of it from Accepted, causes the
 * entries and then picks the lines that carry that connection's address out of the captured log.
 * The capture starts with the test instance, before any server exists, and ends in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Orvane.Server.Tests.Admission;
using Orvane.Server.Tests.Support;
using Quillon.Log;
using Quillon.Net.Server;
using Xunit;

namespace Orvane.Server.Tests.Log;

public sealed class RepeatSummaryTests : IDisposable
{
    private const string ErrorMark = "->[###ERROR###] ";
    private const string InfoMark = "-> ";

    private readonly LogCapture m_log = new();

    public void Dispose() => m_log.Dispose();

    private static readonly SocketException Reset = new((int)SocketError.ConnectionReset);

    /// <summary>
    /// The first string selects the branch in Write, the second is the mark that both the entry and
    /// its summary must carry.
    /// </summary>
    public static TheoryData<string, string> Entries => new()
    {
        { "an information line", InfoMark },
        { "an error line", ErrorMark },
        { "a reset by the peer", InfoMark },
        { "a reset by the peer under a stream", InfoMark },
        { "any other failure", ErrorMark },
    };

    /// <summary>
    /// The labels must match Entries exactly: one that is not listed here falls to the default
    /// branch and is logged as a broken operation.
    /// </summary>
    private static void Write(ClientSocket connection, string entry)
    {
        switch (entry)
        {
            case "an information line": connection.LogRepeatable(LOG_EVENT.LOG_INFO, "kind", "repeated entry"); break;
            case "an error line": connection.LogRepeatable(LOG_EVENT.LOG_ERROR, "kind", "repeated entry"); break;
            case "a reset by the peer": connection.LogRepeatableException("repeated entry", Reset); break;
            // A network stream wraps the socket error in an IOException, so the level has to come
            // from the inner exception.
            case "a reset by the peer under a stream": connection.LogRepeatableException("repeated entry", new IOException("read failed", Reset)); break;
            default: connection.LogRepeatableException("repeated entry", new InvalidOperationException("broken")); break;
        }
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public async Task A_summary_is_written_at_the_level_of_the_entries_it_sums(string entry, string mark)
    {
        using var server = new AdmissionServer(ConnectionLimits.Default);
        server.Faults.Allow("repeated entry").Allow("more like it");
        // A finished exchange proves that the server has accepted the connection, so Single finds
        // it.
        Assert.True(await PeerSet.Answers(await server.Connect(), "hi"));
        AdmissionConnection connection = server.Accepted.Single();

        // The first of the four entries is written at once and the other three are only counted,
        // so the log ends up with two lines, the second saying 3.
        for (int i = 0; i < 4; i++)
            Write(connection, entry);
        connection.LogRepeatSummaries();

        string[] lines = LinesAbout(connection);
        Assert.Equal(2, lines.Length);
        // The bracket that opens the peer's address follows the mark directly, so "-> [" cannot
        // match an error line, which reads "->[###ERROR###] [".
        Assert.All(lines, line => Assert.Contains(mark + "[", line, StringComparison.Ordinal));
        Assert.Contains("repeated entry", lines[0], StringComparison.Ordinal);
        Assert.Contains("\u2026 and 3 more like it", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_peer_that_resets_its_connection_is_logged_as_an_ordinary_close()
    {
        using var server = new AdmissionServer(ConnectionLimits.Default);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.ListenPort));
        server.WaitForOpen(1);
        AdmissionConnection connection = server.Accepted.Single();

        // Lingering for zero seconds makes Close send a reset instead of the normal end of stream.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
        // The server notices the reset on its own threads, so the log is read only after its open
        // count has dropped to zero.
        server.WaitForOpen(0);

        string[] lines = LinesAbout(connection);
        string read = Assert.Single(lines);
        Assert.Contains(InfoMark + "[" + connection.RemoteAddress + "] ServerSocket::OnRecievedData", read, StringComparison.Ordinal);
        Assert.Contains("Connection reset by peer", read, StringComparison.Ordinal);
        // This text has the address without brackets, so LinesAbout leaves it out and it is
        // counted separately.
        Assert.Equal(1, m_log.Count(connection.RemoteAddress + "에서 탈퇴합니다."));
    }

    /// <summary>The lines of the log that name the connection as their peer.</summary>
    private string[] LinesAbout(ClientSocket connection) =>
        [.. m_log.Text().Split('\n').Where(line => line.Contains("[" + connection.RemoteAddress + "] ", StringComparison.Ordinal))];
}
