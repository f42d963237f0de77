/*
 * Gives the socket tests connected pairs, frame bytes and checks for the end of a connection.
 * PairAsync listens, connects a raw peer, accepts the other end and stops the listener; the
 * accepted socket is then handed to a wrapper while the test reads and writes the peer directly.
 * Raw prepares both ends, and one Timeout bounds the async waits, the polling and the blocking
 * reads.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Orvane.Testing;

namespace Telvar.Net.Tests;

/// <summary>Real sockets on 127.0.0.1 with system-chosen ports; every wait has a time-out.</summary>
internal static class Loopback
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    public static ushort Port(this TcpListener listener) => (ushort)((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>A connected pair: the test's raw end and the end a wrapper will own.</summary>
    public static async Task<(Socket Peer, Socket Accepted)> PairAsync()
    {
        var listener = Listen();
        try
        {
            var peer = Raw(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
            // Connecting completes once the system has queued the connection, so it can be awaited
            // before anything accepts it.
            await peer.ConnectAsync(IPAddress.Loopback, listener.Port()).WaitAsync(Timeout);
            var accepted = await AcceptAsync(listener);
            return (peer, accepted);
        }
        finally
        {
            // Stopping the listener doesn't close a socket it has already accepted.
            listener.Stop();
        }
    }

    public static async Task<Socket> AcceptAsync(TcpListener listener) =>
        Raw(await listener.AcceptSocketAsync().WaitAsync(Timeout));

    public static byte[] ReadExactly(this Socket socket, int count)
    {
        var bytes = new byte[count];
        // TCP may deliver fewer bytes than asked for, so it reads on from where it got to.
        for (var got = 0; got < count;)
        {
            var n = socket.Receive(bytes, got, count - got, SocketFlags.None);
            // Zero bytes means that the other end has closed; without this check the loop would
            // never finish.
            if (n == 0)
                throw new EndOfStreamException($"connection closed after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>The other end closed gracefully: everything it sent has been read and then the end.</summary>
    public static void AssertGracefulEnd(this Socket socket) => Assert.Equal(0, socket.Receive(new byte[1]));

    /// <summary>The other end closed, gracefully or not (it may reset when it leaves unread data behind).</summary>
    public static void AssertEnded(this Socket socket)
    {
        try
        {
            // A byte that still arrives makes Receive return 1 and fails the check, so expected
            // data must be read first.
            Assert.Equal(0, socket.Receive(new byte[1]));
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset)
        {
        }
    }

    public static bool IsReleased(Socket socket)
    {
        try
        {
            // Reading Available on a disposed socket throws, which makes it a probe that consumes
            // no data.
            _ = socket.Available;
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    public static void WaitUntil(Func<bool> condition, string what) => Eventually.True(condition, what, Timeout);

    /// <summary>
    /// For example, Frame(0xAA, 0xBB) gives 02 00 00 00 AA BB; no arguments give a bare zero
    /// length.
    /// </summary>
    public static byte[] Frame(params byte[] payload) => [.. Length(payload.Length), .. payload];

    /// <summary>
    /// Accepts any int, so tests can also send lengths that must be refused: -1 becomes FF FF FF
    /// FF.
    /// </summary>
    public static byte[] Length(int length)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        return bytes;
    }

    private static Socket Raw(Socket socket)
    {
        // Turns off Nagle's algorithm, so small writes aren't held back to be joined with later
        // ones.
        socket.NoDelay = true;
        // Bounds the synchronous Receive calls; when it expires they throw a timed-out error,
        // which AssertEnded doesn't swallow.
        socket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
        return socket;
    }
}
