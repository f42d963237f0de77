using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quillon.Tests.Net;

/// <summary>A server on 127.0.0.1 with a system-chosen port that accepts one client at a time.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _accepted;

    public LoopbackPeer() => _listener.Start();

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
        return _accepted;
    }

    public Socket Connection => _accepted ?? throw new InvalidOperationException("no client accepted yet");

    public void Send(byte[] bytes) => Connection.Send(bytes);

    /// <summary>Reads whole frames until <paramref name="count"/> have arrived or the time-out passes.</summary>
    public List<byte[]> ReadFrames(int count)
    {
        Connection.ReceiveTimeout = (int)RecordingClient.Patience.TotalMilliseconds;
        var frames = new List<byte[]>();
        var header = new byte[4];
        while (frames.Count < count)
        {
            ReadExactly(header);
            int length = BinaryPrimitives.ReadInt32LittleEndian(header);
            Assert.InRange(length, 6, 40960);
            var frame = new byte[length];
            header.CopyTo(frame, 0);
            ReadExactly(frame.AsSpan(4));
            frames.Add(frame);
        }
        return frames;
    }

    /// <summary>True when the client closed its side: a read returns nothing.</summary>
    public bool SeesClose()
    {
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

    private void ReadExactly(Span<byte> target)
    {
        while (target.Length > 0)
        {
            int n = Connection.Receive(target);
            if (n == 0)
                throw new EndOfStreamException("the client closed the connection");
            target = target[n..];
        }
    }

    public void Dispose()
    {
        _accepted?.Dispose();
        _listener.Stop();
    }
}
