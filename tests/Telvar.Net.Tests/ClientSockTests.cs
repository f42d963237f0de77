/*
 * Drives a ClientSock over a real loopback connection: the test writes raw bytes at the peer end
 * and reads the packet callbacks from the sock's PacketLog. A packet is a four-byte little-endian
 * length followed by the payload, and a callback with a null payload marks the end of the
 * connection. Reading starts with BeginReceive, after which the tests cover split and zero
 * lengths, policy requests, the buffer limit and the ways a connection ends.
 */
using System.Text;

namespace Telvar.Net.Tests;

public class ClientSockTests
{
    private const string PolicyAnswer =
        "<?xml version='1.0' encoding='utf-8'?><cross-domain-policy><allow-access-from domain='*' to-ports='*' /></cross-domain-policy>";

    [Fact]
    public async Task A_length_split_across_reads_is_collected()
    {
        var (peer, accepted) = await Loopback.PairAsync();
        var sock = new RecordingClientSock(accepted);
        try
        {
            sock.BeginReceive();
            peer.Send([0x03, 0x00]);
            // Without this wait TCP could join the two sends into one read, and the split would go
            // untested.
            Loopback.WaitUntil(() => sock.PendingLengthBytes == 2, "half the length has been read");
            // Completes the length 03 00 00 00, and its last byte is the first of the payload, so
            // the payload is split over two sends as well.
            peer.Send([0x00, 0x00, 0xA1]);
            peer.Send([0xA2, 0xA3]);

            var received = sock.Packets.Next();
            Assert.Equal(new byte[] { 0xA1, 0xA2, 0xA3 }, received.Payload);
            Assert.Same(accepted, received.Param); // the socket is the state when none is given
        }
        finally
        {
            sock.Close();
        }
    }

    [Fact]
    public async Task A_zero_length_is_skipped_and_reading_goes_on()
    {
        var (peer, accepted) = await Loopback.PairAsync();
        var sock = new RecordingClientSock(accepted);
        try
        {
            sock.BeginReceive();
            // Goes out as 00 00 00 00 02 00 00 00 AA BB in one send; the zero length must cause no
            // callback of its own, so the first one holds AA BB.
            peer.Send([.. Loopback.Length(0), .. Loopback.Frame(0xAA, 0xBB)]);

            Assert.Equal(new byte[] { 0xAA, 0xBB }, sock.Packets.Next().Payload);
        }
        finally
        {
            sock.Close();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_policy_request_is_answered_and_never_reaches_the_owner(bool scrambled)
    {
        var (peer, accepted) = await Loopback.PairAsync();
        var sock = new RecordingClientSock(accepted) { IsEnc = scrambled };
        try
        {
            sock.BeginReceive();
            // The request has no length in front and is sent plain even when scrambling is on.
            // Read as a length, its first four bytes "<pol" would be 0x6C6F703C, far over the
            // buffer size, so it has to be recognised before that check.
            peer.Send([.. "<policy-file-request/>"u8, 0]);

            byte[] expected = [.. Encoding.UTF8.GetBytes(PolicyAnswer), 0];
            Assert.Equal(expected, peer.ReadExactly(expected.Length));

            byte[] next = [0x07];
            if (scrambled)
                Converter.GetInstance().EncryptData(next, sock.EncDecKey);
            // Only the payload was scrambled, in place; Frame adds a plain length.
            peer.Send(Loopback.Frame(next));
            Assert.Equal(new byte[] { 0x07 }, sock.Packets.Next().Payload); // the first packet the owner sees
        }
        finally
        {
            sock.Close();
        }
    }

    [Fact]
    public async Task A_packet_as_long_as_the_buffer_is_accepted()
    {
        var (peer, accepted) = await Loopback.PairAsync();
        var sock = new RecordingClientSock(accepted, nBuffSize: 16);
        try
        {
            sock.BeginReceive();
            var full = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
            // The limit is inclusive: 16 bytes fit a buffer of 16. The second frame shows that
            // reading goes on after the buffer was full.
            peer.Send([.. Loopback.Frame(full), .. Loopback.Frame(0xEE)]);

            Assert.Equal(full, sock.Packets.Next().Payload);
            Assert.Equal(new byte[] { 0xEE }, sock.Packets.Next().Payload);
        }
        finally
        {
            sock.Close();
        }
    }

    [Theory]
    [InlineData(17, ClientSock.LengthOverBufferError)]
    [InlineData(int.MaxValue, ClientSock.LengthOverBufferError)]
    [InlineData(-1, ClientSock.BadLengthError)]
    public async Task A_refused_length_ends_the_connection_and_tells_the_owner_once(int length, string error)
    {
        // The cases are one byte over the buffer, the largest int, which would wrap if anything
        // were added to it, and a negative length, which has its own error text.
        var (peer, accepted) = await Loopback.PairAsync();
        var sock = new RecordingClientSock(accepted, nBuffSize: 16);

        sock.BeginReceive();
        peer.Send([.. Loopback.Length(length), 0x01, 0x02]);

        var end = sock.Packets.Next();
        Assert.Null(end.Payload);
        Assert.Same(accepted, end.Param);
        Assert.Equal(error, sock.LastError?.Message);
        Assert.Null(sock.BaseSock);
        // The two bytes after the length may be left unread, in which case the close can reach the
        // peer as a reset; AssertEnded accepts both.
        peer.AssertEnded();
        await sock.Closed.Task.WaitAsync(Loopback.Timeout);
        // Counted only after the close has completed, so that a second end callback would have had
        // time to show up.
        Assert.Equal(0, sock.Packets.Count);
    }

    [Fact]
    public async Task The_peer_closing_tells_the_owner_once_and_releases_the_socket()
    {
        var (peer, accepted) = await Loopback.PairAsync();
        var sock = new RecordingClientSock(accepted);

        sock.BeginReceive();
        peer.Send(Loopback.Frame(0x01));
        // Closes just the sending direction: the packet already sent must still arrive before the
        // end is reported.
        peer.Shutdown(System.Net.Sockets.SocketShutdown.Send);

        Assert.Equal(new byte[] { 0x01 }, sock.Packets.Next().Payload);
        Assert.Null(sock.Packets.Next().Payload);
        // An ordinary end leaves no error, unlike a refused length.
        Assert.Null(sock.LastError);
        await sock.Closed.Task.WaitAsync(Loopback.Timeout);
        // Polled, so the test doesn't depend on whether the release comes before or after the
        // completion signal.
        Loopback.WaitUntil(() => Loopback.IsReleased(accepted), "the socket is released");
        Assert.Equal(0, sock.Packets.Count);
        peer.Dispose();
    }

    /// <summary>
    /// Three bytes is one short of the four-byte length; the constructor refuses it, so the socket
    /// needs no connection.
    /// </summary>
    [Fact]
    public void A_buffer_too_small_for_a_length_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClientSock(new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp), 3));
}
