/*
 * Acts as one game client for the reconnect benchmark, split over two threads. The constructor
 * connects and starts a background reader, which decodes frames into a blocking collection.
 * WaitFor takes messages from that collection in order of arrival on the caller's thread, while
 * Send writes to the socket directly.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Orvane.Net.Message.Poker13;
using Quillon.Model.IO;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.ReconnectBench;

/// <summary>A game connection on a raw socket that keeps every message the server sends.</summary>
internal sealed class RawPlayer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly BlockingCollection<NetMessage> _received = [];
    private readonly Thread _reader;

    public RawPlayer(int port)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _reader = new Thread(Read) { IsBackground = true, Name = "bench reader" };
        _reader.Start();
    }

    public void Send(NetMessage message)
    {
        using var stream = new MemoryStream();
        var writer = new BufferWriter(stream);
        // Holds the place of the length, which is known only after the message is serialized. The
        // length counts its own four bytes: a 10-byte message makes a frame with length 14.
        writer.WriteInt32(0);
        message.Serialize(writer);
        var frame = stream.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        _socket.Send(frame);
    }

    /// <summary>Reads until a message of type T arrives; throws after the patience runs out.</summary>
    public T WaitFor<T>(TimeSpan patience, Func<T, bool>? condition = null) where T : NetMessage
    {
        // The deadline is set once, so messages of other types do not extend the wait.
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_received.TryTake(out var message, left))
                throw new TimeoutException($"no {typeof(T).Name} arrived");
            // A message that does not match has already been taken out and is gone, so callers
            // must wait for messages in the order the server sends them.
            if (message is T match && (condition?.Invoke(match) ?? true))
                return match;
        }
    }

    private void Read()
    {
        // The decoder lives outside the loop so that a frame split over two receives can be
        // completed; the inner loop handles several frames in one receive.
        var decoder = new FrameDecoder();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var n = _socket.Receive(buffer);
                if (n == 0)
                    break;
                var offset = 0;
                while (offset < n)
                {
                    var result = decoder.Read(buffer.AsSpan(0, n), ref offset);
                    if (result == FrameReadResult.Error)
                        return;
                    if (result != FrameReadResult.Frame)
                        continue;
                    var number = BinaryPrimitives.ReadInt16LittleEndian(decoder.Frame[4..]);
                    // A number without an entry in the table is skipped, and WaitFor never sees
                    // that message.
                    if (GameResponses.ByNumber.TryGetValue(number, out var type))
                        _received.Add(NetMessage.ReadMessage(type, decoder.MessageReader()));
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        // The order matters: closing the socket ends the blocked Receive with an exception that
        // Read swallows, the join gives the reader up to 5 s to finish, and only then does the
        // collection it adds to go away.
        _socket.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
        _received.Dispose();
    }
}
