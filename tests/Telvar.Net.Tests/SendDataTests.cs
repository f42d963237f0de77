/*
 * Checks the bytes that the client and server wrappers write, by reading them back from a raw
 * socket at the other end of a loopback connection. The framing and scrambling tests run once per
 * wrapper: OpenAsync hides the difference behind a Sender, whose delegates send, switch scrambling
 * on and close. The threading and closing tests build a client wrapper directly. Expected bytes
 * are compared in wire order, so stray, missing or interleaved output shows up as a mismatch or a
 * read that can't complete.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Telvar.Net.Tests;

/// <summary>What both wrappers put on the wire.</summary>
public class SendDataTests
{
    /// <summary>One wrapper connected to a raw peer, seen through what the sending tests need.</summary>
    private sealed record Sender(Action<byte[]> Send, Action<byte[]> ScrambleWith, Socket Peer, Action Close);

    /// <summary>
    /// Any name other than "ClientSock" yields the server wrapper. The client wraps the accepted
    /// end of a ready pair, while the server wrapper dials out and the listener's end becomes the
    /// raw peer.
    /// </summary>
    private static async Task<Sender> OpenAsync(string wrapper)
    {
        if (wrapper == "ClientSock")
        {
            var (peer, accepted) = await Loopback.PairAsync();
            var sock = new ClientSock(accepted);
            return new Sender(sock.SendData, key => (sock.IsEnc, sock.EncDecKey) = (true, key), peer, sock.Close);
        }
        var (server, listenerEnd) = await RecordingServerSock.ConnectAsync();
        return new Sender(server.SendData, key => (server.IsEnc, server.EncDecKey) = (true, key), listenerEnd, server.Disconnect);
    }

    [Theory]
    [InlineData("ClientSock")]
    [InlineData("ServerSock")]
    public async Task A_packet_is_its_little_endian_length_then_the_payload(string wrapper)
    {
        var sender = await OpenAsync(wrapper);
        try
        {
            // Had the empty array produced a frame, its four zero length bytes would come first
            // and break the comparison below.
            sender.Send([]); // an empty array sends nothing
            sender.Send([0x01, 0x02, 0x03]);

            Assert.Equal(Convert.FromHexString("03000000010203"), sender.Peer.ReadExactly(7));
        }
        finally
        {
            sender.Close();
        }
    }

    [Theory]
    [InlineData("ClientSock")]
    [InlineData("ServerSock")]
    public async Task Scrambling_leaves_the_length_and_scrambles_the_callers_array_in_place(string wrapper)
    {
        var sender = await OpenAsync(wrapper);
        try
        {
            // The two-byte key repeats over the payload by XOR: 01^10=11, 02^20=22, then 03^10=13
            // starts the key again. The length prefix stays 05000000.
            sender.ScrambleWith([0x10, 0x20]);
            byte[] data = [0x01, 0x02, 0x03, 0x04, 0x05];

            sender.Send(data);

            Assert.Equal(Convert.FromHexString("05000000" + "1122132415"), sender.Peer.ReadExactly(9));
            Assert.Equal(Convert.FromHexString("1122132415"), data);
        }
        finally
        {
            sender.Close();
        }
    }

    [Fact]
    public async Task Packets_sent_from_several_threads_arrive_whole()
    {
        const int threads = 4, perThread = 250;
        var (peer, accepted) = await Loopback.PairAsync();
        var sock = new ClientSock(accepted);
        try
        {
            var senders = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
            {
                for (var seq = 0; seq < perThread; seq++)
                    sock.SendData(Payload(t, seq));
            }));
            await Task.WhenAll(senders).WaitAsync(Loopback.Timeout);

            // Holds the next sequence number expected from each thread. Threads may interleave
            // with one another, but a packet overtaking another from its own thread fails the
            // check.
            var next = new int[threads];
            for (var i = 0; i < threads * perThread; i++)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(peer.ReadExactly(4));
                var payload = peer.ReadExactly(length);
                int t = payload[0], seq = BinaryPrimitives.ReadUInt16LittleEndian(payload.AsSpan(1));
                Assert.Equal(next[t]++, seq); // each thread's packets in its own order
                Assert.Equal(Payload(t, seq), payload);
            }
        }
        finally
        {
            sock.Close();
        }

        static byte[] Payload(int thread, int seq)
        {
            // Sizes vary from 3 to at most 602 bytes; thread 1 with seq 0 gives 3 + 97 = 100.
            // Thread and sequence sit in the first three bytes, so the reader can rebuild the
            // expected payload.
            var payload = new byte[3 + (thread * 97 + seq * 13) % 600];
            payload[0] = (byte)thread;
            BinaryPrimitives.WriteUInt16LittleEndian(payload.AsSpan(1), (ushort)seq);
            for (var i = 3; i < payload.Length; i++)
                payload[i] = (byte)(thread * 31 + seq + i);
            return payload;
        }
    }

    [Fact]
    public async Task Close_delivers_what_was_sent_then_ends_gracefully_and_releases_the_socket()
    {
        var (peer, accepted) = await Loopback.PairAsync();
        var sock = new RecordingClientSock(accepted);

        var large = Enumerable.Range(0, 4 << 20).Select(i => (byte)(i % 251)).ToArray(); // more than the socket buffers hold
        sock.SendData([0x0A, 0x0B]);
        // The peer reads nothing until both Close calls have returned, so neither sending nor
        // closing may wait for delivery. The clone keeps the expected bytes independent of the
        // array handed over.
        sock.SendData((byte[])large.Clone());
        sock.Close();
        sock.Close();

        Assert.Null(sock.BaseSock);
        Assert.Equal(Convert.FromHexString("020000000A0B"), peer.ReadExactly(6));
        Assert.Equal([.. Loopback.Length(large.Length), .. large], peer.ReadExactly(4 + large.Length));
        peer.AssertGracefulEnd();
        await sock.Closed.Task.WaitAsync(Loopback.Timeout);
        Loopback.WaitUntil(() => Loopback.IsReleased(accepted), "the taken socket is released");
        // Two Close calls must still complete the closing once.
        Assert.Equal(1, sock.CloseCompletions);
    }
}
