/*
 * Connects to a server on loopback and runs one background loop that turns the byte stream into
 * messages, added to a list under the list's own lock. Test threads read that list through
 * snapshots, so a wait can poll while the loop still adds. A Count taken before an action can be
 * passed to WaitFor as its starting position, which leaves older messages out of the search. When
 * the socket closes or fails, the loop ends and completes a task that both WaitFor and WaitClosed
 * observe.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Orvane.Net.Message.Poker13;
using Orvane.Testing;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.Server.Tests.Game;

/// <summary>A game-protocol client on a raw socket: frames requests with the codec, decodes every response
/// the game client registers, and lets a test wait for a message or for the server to close.</summary>
internal sealed class RawGameClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly List<NetMessage> _received = [];
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RawGameClient(int port)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _ = Task.Run(ReceiveAsync);
    }

    public IReadOnlyList<NetMessage> Received
    {
        // A copy made under the lock, so callers can enumerate it while the receive loop keeps
        // adding.
        get { lock (_received) return _received.ToList(); }
    }

    /// <summary>
    /// Also true after Dispose or a socket error, since the receive loop completes the task in
    /// those cases too.
    /// </summary>
    public bool IsClosedByServer => _closed.Task.IsCompleted;

    public void Send(NetMessage message)
    {
        SendRaw(FrameEncoder.Encode(message));
    }

    public void SendRaw(byte[] bytes) => _socket.Send(bytes);

    /// <summary>The first message of type T received after <paramref name="from"/> messages that satisfies the condition.</summary>
    public T WaitFor<T>(Func<T, bool>? condition = null, int from = 0) where T : NetMessage =>
        Eventually.Get(() =>
        {
            // Read before the search: once the server has closed, every message it sent is in the list.
            var closed = IsClosedByServer;
            var match = Received.Skip(from).OfType<T>().FirstOrDefault(m => condition?.Invoke(m) ?? true);
            if (match is null && closed)
                throw new InvalidOperationException($"the server closed the connection before a {typeof(T).Name}; got {Got(from)}");
            return match;
        }, "a " + typeof(T).Name, Patience, seen: () => Got(from));

    private string Got(int from) => string.Join(", ", Received.Skip(from).Select(m => m.GetType().Name));

    public int Count
    {
        get { lock (_received) return _received.Count; }
    }

    public bool WaitClosed() => _closed.Task.Wait(Patience);

    private async Task ReceiveAsync()
    {
        var buffer = new byte[4096];
        var decoder = new FrameDecoder();
        try
        {
            while (true)
            {
                var n = await _socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                    break;
                var offset = 0;
                // One read may hold several frames or only part of one. The offset walks through
                // the buffer, and the decoder lives outside the loop so that a frame split over
                // two reads is finished by the next.
                while (offset < n)
                {
                    var result = decoder.Read(buffer.AsSpan(0, n), ref offset);
                    if (result == FrameReadResult.Error)
                        throw new InvalidDataException(decoder.ErrorText);
                    if (result != FrameReadResult.Frame)
                        continue;
                    // The message number is the little-endian 16-bit value at offset 4 of the
                    // frame; it selects the response type to decode.
                    var number = BinaryPrimitives.ReadInt16LittleEndian(decoder.Frame[4..]);
                    var message = NetMessage.ReadMessage(GameResponses.ByNumber[number], decoder.MessageReader());
                    lock (_received)
                        _received.Add(message);
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        // Completed only after the last message is in the list, so whoever sees the close also
        // sees everything received.
        _closed.TrySetResult();
    }

    public void Dispose()
    {
        // Ends the pending receive, which lets the background loop finish.
        _socket.Dispose();
    }
}
