using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Orvane.Testing;
using Quillon.Model.IO;
using Quillon.Net.Message;
using Quillon.Net.Server;
using Xunit;

namespace Orvane.Server.Tests.Net;

/// <summary>A plain TCP peer for protocol tests: sends frames or raw bytes, reads whole frames, notices a
/// closed connection. Every wait has a time-out.</summary>
public sealed class RawPeer : IDisposable
{
    /// <summary>Bounds every wait for something that must come. The gateway checks logins on threads of lowered
    /// priority, which a loaded machine holds back for seconds (the first check in a process compiles the whole
    /// store path there), and nothing in the server limits how long an answer may take; a wait ends as soon as
    /// its frame or close arrives.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly TcpClient m_tcp;
    private readonly NetworkStream m_stream;
    private readonly FrameStreamReader m_reader;

    private RawPeer(TcpClient tcp)
    {
        m_tcp = tcp;
        m_stream = tcp.GetStream();
        m_reader = new FrameStreamReader(m_stream);
    }

    /// <summary>Connects to <paramref name="port"/> on 127.0.0.1, or on <paramref name="to"/>.</summary>
    public static async Task<RawPeer> ConnectAsync(int port, int receiveBufferSize = 0, IPAddress? to = null)
    {
        to ??= IPAddress.Loopback;
        var tcp = new TcpClient(to.AddressFamily) { NoDelay = true };
        if (receiveBufferSize > 0)
            tcp.ReceiveBufferSize = receiveBufferSize;
        using var cts = new CancellationTokenSource(Timeout);
        await tcp.ConnectAsync(to, port, cts.Token);
        return new RawPeer(tcp);
    }

    public static byte[] Frame(NetMessage message) => ClientSocket.BuildFrame(message) ?? throw new InvalidOperationException("message did not encode");

    public static byte[] Frame(int declaredLength, ReadOnlySpan<byte> rest)
    {
        byte[] bytes = new byte[4 + rest.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, declaredLength);
        rest.CopyTo(bytes.AsSpan(4));
        return bytes;
    }

    public Task SendAsync(NetMessage message) => SendAsync(Frame(message));

    public async Task SendAsync(byte[] bytes)
    {
        using var cts = new CancellationTokenSource(Timeout);
        await m_stream.WriteAsync(bytes, cts.Token);
    }

    /// <summary>Reads one frame: its message number and the whole frame.</summary>
    public async Task<(short Number, byte[] Frame)> ReadFrameAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        byte[] frame = await m_reader.ReadFrameAsync(cts.Token) ?? throw new EndOfStreamException("the server closed the connection");
        Assert.InRange(frame.Length, 6, 40960);
        return (BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(4)), frame);
    }

    /// <summary>Reads the next frame and decodes it as <typeparamref name="T"/>, which it must be.</summary>
    public async Task<T> ReadAsync<T>() where T : NetMessage, new()
    {
        (short number, byte[] frame) = await ReadFrameAsync();
        var message = new T();
        Assert.Equal(message.MessageType, number);
        using var stream = new MemoryStream(frame, 4, frame.Length - 4);
        message.Deserialize(new BufferReader(stream));
        return message;
    }

    /// <summary>True when the server closes the connection (end of stream or reset) before the time-out;
    /// frames that arrive first are skipped.</summary>
    public async Task<bool> WaitClosedAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        byte[] sink = new byte[8192];
        try
        {
            while (await m_stream.ReadAsync(sink, cts.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Bytes that have arrived and are not read yet.</summary>
    public int Available => m_tcp.Available;

    public void Dispose() => m_tcp.Dispose();
}
