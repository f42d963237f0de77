/*
 * Gives the login benchmark a synchronous connection to a loopback port. Send writes one encoded
 * message, and Read blocks the calling thread until the wanted answer comes. The buffer and its
 * two positions outlive a Read call, so bytes that arrived behind the returned frame are used by
 * the next call. Nothing is locked, so one thread at a time may read.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quillon.Net;
using Quillon.Net.Message;
using Quillon.Net.Server;

namespace Orvane.LoginBench;

/// <summary>A blocking raw connection: send one message, read frames until one has the wanted number.</summary>
internal sealed class FrameSocket : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly FrameDecoder _decoder = new();
    private readonly byte[] _buffer = new byte[8192];
    private int _offset;
    private int _filled;

    public FrameSocket(int port)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        // The limit holds for one Receive, which then throws a SocketException; a Read that keeps
        // getting other frames can last longer.
        _socket.ReceiveTimeout = 30_000;
    }

    public void Send(NetMessage message) => _socket.Send(ClientSocket.BuildFrame(message) ?? throw new InvalidOperationException("the message did not encode"));

    /// <summary>Reads until a frame of the message number arrives and decodes it as T.</summary>
    public T Read<T>() where T : NetMessage, new()
    {
        var wanted = new T().MessageType;
        while (true)
        {
            if (_offset == _filled)
            {
                _filled = _socket.Receive(_buffer);
                _offset = 0;
                if (_filled == 0)
                    throw new IOException("the server closed the connection");
            }
            var result = _decoder.Read(_buffer.AsSpan(0, _filled), ref _offset);
            if (result == FrameReadResult.Error)
                throw new IOException("a broken frame");
            // A frame with another number is dropped for good, so answers must be read in the
            // order the server sends them.
            if (result == FrameReadResult.Frame && BinaryPrimitives.ReadInt16LittleEndian(_decoder.Frame[4..]) == wanted)
                return (T)NetMessage.ReadMessage(typeof(T), _decoder.MessageReader());
        }
    }

    public void Dispose() => _socket.Dispose();
}
