/*
 * Gives network tests a real TCP server on the local machine that uses the same framing as the
 * client. After Accept a test can send raw bytes, read whole frames, or check that the client
 * closed. Bytes received but not yet decoded are kept between ReadFrames calls, and Accept
 * discards them so that a new client starts fresh. Waiting for a client or for data is bounded by
 * RecordingClient.Patience.
 */
using System.Net;
using System.Net.Sockets;
using Quillon.Net;

namespace Quillon.Tests.Net;

/// <summary>A server on 127.0.0.1 with a system-chosen port that accepts one client at a time.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly FrameDecoder _decoder = new();
    private readonly byte[] _chunk = new byte[4096];
    /// <summary>
    /// The undecoded part of _chunk runs from _offset to _count; when the two are equal, the next
    /// bytes must come from the socket.
    /// </summary>
    private int _offset;
    private int _count;
    private Socket? _accepted;

    public LoopbackPeer() => _listener.Start();

    /// <summary>
    /// Meaningful only once the constructor has started the listener, since the system picks the
    /// port at that point.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>A port nobody listens on: bound once, then released.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public Socket Accept()
    {
        Task<Socket> accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(RecordingClient.Patience), "no client connected");
        _accepted = accept.Result;
        _decoder.Reset();
        _offset = _count = 0;
        return _accepted;
    }

    public Socket Connection => _accepted ?? throw new InvalidOperationException("no client accepted yet");

    public void Send(byte[] bytes) => Connection.Send(bytes);

    /// <summary>Reads whole frames until <paramref name="count"/> have arrived or the time-out passes.</summary>
    public List<byte[]> ReadFrames(int count)
    {
        // The time-out holds for a single Receive, and passing it throws a SocketException instead
        // of returning a short list.
        Connection.ReceiveTimeout = (int)RecordingClient.Patience.TotalMilliseconds;
        var frames = new List<byte[]>();
        while (frames.Count < count)
        {
            if (_offset == _count)
            {
                _count = Connection.Receive(_chunk);
                _offset = 0;
                if (_count == 0)
                    throw new EndOfStreamException("the client closed the connection");
            }
            FrameReadResult result = _decoder.Read(_chunk.AsSpan(0, _count), ref _offset);
            Assert.NotEqual(FrameReadResult.Error, result);
            if (result == FrameReadResult.Frame)
            {
                // Stricter than the decoder, which accepts 5: a message needs the four-byte length
                // and a two-byte number.
                Assert.InRange(_decoder.Frame.Length, 6, 40960);
                frames.Add(_decoder.Frame.ToArray());
            }
        }
        return frames;
    }

    /// <summary>True when the client closed its side: a read returns nothing.</summary>
    public bool SeesClose()
    {
        // Unread data would make Receive return 1 and the answer false, so expected frames have to
        // be read first.
        Connection.ReceiveTimeout = (int)RecordingClient.Patience.TotalMilliseconds;
        try
        {
            return Connection.Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        _accepted?.Dispose();
        _listener.Stop();
    }
}
