/*
 * Runs ServerSock and ClientSock against each other, and each of them against a raw peer, to show
 * that their framing and scrambling match and that packets keep their order. The wrappers'
 * recording subclasses collect packets in PacketLogs, from which the tests take them one by one.
 * Equal default keys are checked first, as the scrambled exchange sets no key of its own.
 */
using System.Net;

namespace Telvar.Net.Tests;

public class RoundTripTests
{
    [Fact]
    public void Both_wrappers_start_with_the_same_built_in_key_and_scrambling_off()
    {
        var server = new ServerSock();
        var client = new ClientSock(new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp));

        Assert.Equal(ScrambleSettings.BuiltInKey.ToArray(), server.EncDecKey);
        Assert.Equal(ScrambleSettings.BuiltInKey.ToArray(), client.EncDecKey);
        Assert.Equal(4, server.EncDecKey!.Length);
        Assert.False(server.IsEnc || client.IsEnc);
        client.Close();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ServerSock_and_ClientSock_exchange_packets_both_ways(bool scrambled)
    {
        var listener = Loopback.Listen();
        var server = new RecordingServerSock(IPAddress.Loopback, listener.Port()) { IsEnc = scrambled };
        Assert.True(server.ConnectToServer());
        // The 4096-byte buffer holds the largest payload, 3000 bytes.
        var client = new RecordingClientSock(await Loopback.AcceptAsync(listener), nBuffSize: 4096) { IsEnc = scrambled };
        listener.Stop();
        await server.Connected.Task.WaitAsync(Loopback.Timeout);
        // Reading on the client side starts only here, whereas the server side needs no such call
        // after connecting.
        client.BeginReceive();
        try
        {
            byte[][] payloads = [[0x5A], Bytes(1000, 3), Bytes(3000, 11), Bytes(4, 0)];
            foreach (var p in payloads)
            {
                // Copies are sent, so p stays the expected value even if sending scrambles an
                // array in place.
                server.SendData((byte[])p.Clone());
                client.SendData((byte[])p.Clone());
            }

            foreach (var p in payloads)
            {
                Assert.Equal(p, client.Packets.Next().Payload);
                Assert.Equal(p, server.Packets.Next().Payload);
            }
        }
        finally
        {
            server.Disconnect();
        }

        // The next entry must be the end callback, so this also shows that no surplus packet came
        // before it.
        Assert.Null(client.Packets.Next().Payload); // the client side learns that the server went away
    }

    [Theory]
    [InlineData("ClientSock")]
    [InlineData("ServerSock")]
    public async Task A_long_burst_of_waiting_packets_arrives_in_order(string wrapper)
    {
        const int count = 20_000;
        // Each packet holds its index, low byte first: 300 is 2C 01. All 20,000 indexes fit in two
        // bytes, so a lost, repeated or swapped packet shows. With the lengths the burst is
        // 120,000 bytes.
        var burst = Enumerable.Range(0, count).SelectMany(i => Loopback.Frame((byte)i, (byte)(i >> 8))).ToArray();
        PacketLog packets;
        Action close;
        if (wrapper == "ClientSock")
        {
            var (peer, accepted) = await Loopback.PairAsync();
            var client = new RecordingClientSock(accepted);
            peer.Send(burst); // all of it waits in the socket before the first read
            client.BeginReceive();
            (packets, close) = (client.Packets, client.Close);
        }
        else
        {
            var (server, peer) = await RecordingServerSock.ConnectAsync();
            // This sock is already connected and reading, so the burst comes in while it works.
            peer.Send(burst);
            (packets, close) = (server.Packets, server.Disconnect);
        }
        try
        {
            for (var i = 0; i < count; i++)
                Assert.Equal(new[] { (byte)i, (byte)(i >> 8) }, packets.Next().Payload);
        }
        finally
        {
            close();
        }
    }

    /// <summary>
    /// Makes a repeatable pattern that wraps at 256: Bytes(4, 0) is 0, 31, 62, 93. Different seeds
    /// keep the payloads apart.
    /// </summary>
    private static byte[] Bytes(int count, int seed) => Enumerable.Range(0, count).Select(i => (byte)(i * 31 + seed)).ToArray();
}
