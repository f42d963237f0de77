/*
 * Feeds byte chunks straight into a connection's OnRecievedData and checks which messages come
 * out. The socket is never connected and the server never started, so Echo is off and results are
 * read from the server's Pings collection. Properties try generated cuts and junk, and one fact
 * fixes a split inside the length header.
 */
using System.Net.Sockets;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Xunit;

namespace Orvane.Server.Tests.Net;

/// <summary>The frame reassembly alone, fed by hand without a network.</summary>
public sealed class ReassemblyTests : IDisposable
{
    private readonly Support.LogCapture m_log = new();
    private readonly TestServer m_server = new();
    private readonly Socket m_socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly TestConnection m_connection;

    public ReassemblyTests() => m_connection = new TestConnection(m_socket, m_server) { Echo = false };

    public void Dispose()
    {
        // This connection was not made by CreateClient, so it is missing from Accepted and must be
        // closed here.
        m_connection.Close();
        m_server.Dispose();
        m_log.Dispose();
    }

    private static byte[] Stream(int count) =>
        Enumerable.Range(0, count).SelectMany(i => RawPeer.Frame(new Ping { text = new string('k', i * 7 % 50), n = i })).ToArray();

    [Property(MaxTest = 200)]
    public bool Any_cutting_of_the_stream_gives_the_same_messages_in_order(PositiveInt[] cuts)
    {
        byte[] stream = Stream(6);
        int offset = 0, c = 0;
        while (offset < stream.Length)
        {
            // Sizes run from 1 to 60 and the cuts are reused in a circle: 59 gives 60, 60 gives 1.
            // With no cuts the whole stream goes in at once.
            int size = cuts.Length == 0 ? stream.Length : Math.Min(cuts[c++ % cuts.Length].Get % 60 + 1, stream.Length - offset);
            m_connection.OnRecievedData(stream[offset..(offset + size)]);
            offset += size;
        }
        int[] got = [.. m_server.Pings.Select(p => p.Message.n)];
        // Leftover pings would be counted by a later run on the same server.
        while (m_server.Pings.TryTake(out _))
        {
        }
        return got.SequenceEqual(Enumerable.Range(0, 6)) && !m_connection.IsClosed;
    }

    [Property(MaxTest = 300)]
    public Property Any_bytes_at_all_never_escape_as_an_exception(byte[] junk)
    {
        // The connection logs the frames it refuses as errors; they are what this property provokes.
        m_server.Faults.Allow("ClientSocket::OnRecievedData").Allow("를 등록하지 않았습니다").Allow("처리부를 정의하지 않았습니다");
        return Prop.ToProperty(Record.Exception(() =>
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var connection = new TestConnection(socket, m_server) { Echo = false };
            connection.OnRecievedData(junk);
            // The second feed meets whatever state the first left, such as a partial frame or a
            // closed connection.
            connection.OnRecievedData(junk);
            connection.Close();
        }) is null);
    }

    [Fact]
    public void A_header_split_two_and_two_is_reassembled()
    {
        byte[] frame = RawPeer.Frame(new Ping { n = 42 });
        m_connection.OnRecievedData(frame[..2]);
        m_connection.OnRecievedData(frame[2..4]);
        m_connection.OnRecievedData(frame[4..]);
        Assert.Equal(42, Assert.Single(m_server.Pings).Message.n);
    }
}
