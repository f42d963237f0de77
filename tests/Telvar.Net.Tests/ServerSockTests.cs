/*
 * Drives the server wrapper through connecting, receiving and disconnecting against a raw loopback
 * peer. RecordingServerSock queues packet callbacks and exposes Connected and Disconnected as
 * tasks, so the tests wait for those signals before checking LastError and BaseSock. Valid frames
 * must come out as packets, whereas a bad length, a zero length or a closing peer must end the
 * connection and leave BaseSock null. Tests that stay connected disconnect themselves.
 */
using System.Net;
using System.Net.Sockets;

namespace Telvar.Net.Tests;

public class ServerSockTests
{
    /// <summary>
    /// Each of the first three cases spoils one requirement: no endpoint at all, a host name
    /// instead of a numeric address, and port 0.
    /// </summary>
    [Fact]
    public void ConnectToServer_needs_a_numeric_address_and_a_port()
    {
        Assert.False(new ServerSock().ConnectToServer());
        Assert.False(new ServerSock("localhost", 19090).ConnectToServer());
        Assert.False(new ServerSock(IPAddress.Loopback, 0).ConnectToServer());

        var ipv6 = new ServerSock(IPAddress.IPv6Loopback, 19090);
        Assert.False(ipv6.ConnectToServer()); // the wrapper speaks IPv4 only
        Assert.NotNull(ipv6.LastError);
        Assert.Null(ipv6.BaseSock);
    }

    [Fact]
    public async Task A_failed_connection_reaches_the_packet_callback_without_a_buffer()
    {
        var listener = Loopback.Listen();
        var port = listener.Port();
        listener.Stop(); // nothing listens there now
        var sock = new RecordingServerSock(IPAddress.Loopback, port);

        // True means only that the attempt has started. The refusal arrives later through the
        // packet callback, with a null payload and the wrapper itself as the parameter.
        Assert.True(sock.ConnectToServer());

        var call = sock.Packets.Next();
        Assert.Null(call.Payload);
        Assert.Same(sock, call.Param);
        Assert.IsType<SocketException>(sock.LastError);
        Assert.Null(sock.BaseSock);
        Assert.False(sock.Connected.Task.IsCompleted);
    }

    /// <summary>
    /// The first case shows the starting size: 100 bytes arrive in a 1024-byte buffer. A larger
    /// packet grows it to exactly its own length, so 1500 then 4096 gives those sizes, and the
    /// following 3000 still reports 4096.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100 }, new[] { 1024 })]
    [InlineData(new[] { 2000, 100 }, new[] { 2000, 2000 })]
    [InlineData(new[] { 1500, 4096, 3000 }, new[] { 1500, 4096, 4096 })]
    public async Task The_buffer_grows_to_the_largest_packet_and_never_shrinks(int[] lengths, int[] buffers)
    {
        var (sock, peer) = await RecordingServerSock.ConnectAsync();
        try
        {
            var payloads = lengths.Select(n => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + n)).ToArray()).ToArray();
            // Sending the frames in one block means packet boundaries can come only from the
            // length prefixes, not from how the bytes were sent.
            peer.Send(payloads.SelectMany(Loopback.Frame).ToArray());

            for (var i = 0; i < payloads.Length; i++)
            {
                var call = sock.Packets.Next();
                Assert.Equal(payloads[i], call.Payload);
                Assert.Equal(buffers[i], call.BufferLength);
                Assert.Same(sock, call.Param);
            }
        }
        finally
        {
            sock.Disconnect();
        }
    }

    /// <summary>
    /// 4097 is one above the largest length accepted in the buffer test, and -5 covers the signed
    /// reading of the prefix.
    /// </summary>
    [Theory]
    [InlineData(4097)]
    [InlineData(5000)]
    [InlineData(-5)]
    public async Task A_length_out_of_range_disconnects_with_its_error(int length)
    {
        var (sock, peer) = await RecordingServerSock.ConnectAsync();

        // Only the prefix is sent, so the wrapper has to reject it without waiting for a payload.
        peer.Send(Loopback.Length(length));

        await sock.Disconnected.Task.WaitAsync(Loopback.Timeout);
        Assert.Equal(ServerSock.LengthOutOfRangeError, sock.LastError?.Message);
        Assert.Null(sock.BaseSock);
        peer.AssertEnded();
        Assert.Equal(0, sock.Packets.Count);
    }

    [Fact]
    public async Task A_zero_length_ends_the_connection()
    {
        var (sock, peer) = await RecordingServerSock.ConnectAsync();

        peer.Send(Loopback.Length(0));

        await sock.Disconnected.Task.WaitAsync(Loopback.Timeout);
        // Unlike a length out of range, zero counts as an orderly end: no error is recorded and
        // the peer sees a graceful close.
        Assert.Null(sock.LastError);
        Assert.Null(sock.BaseSock);
        peer.AssertGracefulEnd();
    }

    [Fact]
    public async Task A_length_split_across_reads_is_collected()
    {
        var (sock, peer) = await RecordingServerSock.ConnectAsync();
        try
        {
            peer.Send([0x02, 0x00, 0x00]);
            // Waiting here makes sure the split really happens; otherwise both sends could be read
            // together. The fourth byte then completes length 2, and C1 C2 is the payload.
            Loopback.WaitUntil(() => sock.PendingLengthBytes == 3, "three length bytes have been read");
            peer.Send([0x00, 0xC1, 0xC2]);

            Assert.Equal(new byte[] { 0xC1, 0xC2 }, sock.Packets.Next().Payload);
        }
        finally
        {
            sock.Disconnect();
        }
    }

    [Fact]
    public async Task The_peer_closing_disconnects_and_a_new_connection_can_be_made()
    {
        var listener = Loopback.Listen();
        try
        {
            var sock = new RecordingServerSock(IPAddress.Loopback, listener.Port());
            Assert.True(sock.ConnectToServer());
            Assert.False(sock.ConnectToServer()); // one connection at a time
            using (var first = await Loopback.AcceptAsync(listener))
                first.Shutdown(SocketShutdown.Send);
            await sock.Disconnected.Task.WaitAsync(Loopback.Timeout);
            Assert.Null(sock.BaseSock);

            // Must follow the wait for Disconnected, since a call made while the first connection
            // is held returns false.
            Assert.True(sock.ConnectToServer());
            using var second = await Loopback.AcceptAsync(listener);
            second.Send(Loopback.Frame(0x42));
            Assert.Equal(new byte[] { 0x42 }, sock.Packets.Next().Payload);
            sock.Disconnect();
        }
        finally
        {
            listener.Stop();
        }
    }
}
