/*
 * Plays the client's side of a gateway connection over loopback. LogInAsync connects, logs in and
 * returns the only kind of instance a caller can get; SelectGameAsync can then be called
 * repeatedly on it. Both send one request and let ReadAsync wait for the reply of the expected
 * type, dropping other frames on the way. The decoder, the buffer and the queue are shared by all
 * reads, so calls on one visit must follow one another and not overlap.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Orvane.Net.Message.Gateway;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.LoadTest;

/// <summary>One player's gateway connection, as the client keeps it: logged in once, it selects the game
/// and takes the game server and the session id the gateway hands out, as often as it needs.</summary>
internal sealed class GatewayVisit : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly FrameDecoder _decoder = new();
    private readonly byte[] _buffer = new byte[8192];
    /// <summary>
    /// One receive can bring several frames. Those behind the wanted one stay here for the next
    /// ReadAsync. Frame includes the header.
    /// </summary>
    private readonly Queue<(short Number, byte[] Frame)> _pending = new();

    private GatewayVisit()
    {
    }

    public static async Task<GatewayVisit> LogInAsync(int gatewayPort, string loginId, string passwordDigest, CancellationToken cancel)
    {
        var visit = new GatewayVisit();
        try
        {
            await visit._socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, gatewayPort), cancel).ConfigureAwait(false);
            await visit.SendAsync(new ReqClientLogin { loginid = loginId, loginpwd = passwordDigest }, cancel).ConfigureAwait(false);
            var login = await visit.ReadAsync<ResClientLogin>(cancel).ConfigureAwait(false);
            if (login.result != 0)
                throw new InvalidOperationException($"{loginId}: gateway login refused with {login.result}");
            return visit;
        }
        catch
        {
            // The caller never gets this visit when login fails, so the socket must be released
            // here.
            visit.Dispose();
            throw;
        }
    }

    /// <summary>The game server port and session id handed out; port 0 when no game server runs.</summary>
    public async Task<(int Port, string Session)> SelectGameAsync(CancellationToken cancel)
    {
        await SendAsync(new ReqSelectGame { gameid = "hoola" }, cancel).ConfigureAwait(false);
        var choice = await ReadAsync<ResSelectGame>(cancel).ConfigureAwait(false);
        return (choice.serverport, choice.sessionid);
    }

    public void Dispose() => _socket.Dispose();

    private async Task SendAsync(NetMessage message, CancellationToken cancel)
    {
        byte[] frame = FrameEncoder.Encode(message);
        await _socket.SendAsync(frame, SocketFlags.None, cancel).ConfigureAwait(false);
    }

    private async Task<T> ReadAsync<T>(CancellationToken cancel) where T : NetMessage, new()
    {
        // An instance is created just to learn the message number of T.
        short wanted = new T().MessageType;
        while (true)
        {
            // Queued frames are used up before the socket is read, since their bytes will not
            // arrive again. A frame with another number is discarded, not put back.
            while (_pending.TryDequeue(out var frame))
            {
                if (frame.Number != wanted)
                    continue;
                var message = new T();
                // Deserialize starts right after the header, so the bytes it gets begin with the
                // message number.
                message.Deserialize(new Quillon.Model.IO.BufferReader(new MemoryStream(frame.Frame, FrameDecoder.HeaderLength, frame.Frame.Length - FrameDecoder.HeaderLength)));
                return message;
            }
            // Receiving zero bytes means that the gateway ended the stream, so the awaited reply
            // cannot come.
            int n = await _socket.ReceiveAsync(_buffer, SocketFlags.None, cancel).ConfigureAwait(false);
            if (n == 0)
                throw new InvalidOperationException("the gateway closed the connection");
            int offset = 0;
            // The decoder moves offset past what it has used. It is a field, so a frame split over
            // two receives can be completed by the second.
            while (offset < n)
            {
                var result = _decoder.Read(_buffer.AsSpan(0, n), ref offset);
                if (result == FrameReadResult.Error)
                    throw new InvalidOperationException("the gateway sent a bad frame: " + _decoder.ErrorText);
                if (result == FrameReadResult.Frame)
                {
                    // The queue needs its own copy, because the decoder goes on reading in this
                    // loop.
                    byte[] frame = _decoder.Frame.ToArray();
                    // The number is the two bytes after the header, low byte first: 2C 01 is 300.
                    _pending.Enqueue((BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(FrameDecoder.HeaderLength)), frame));
                }
            }
        }
    }
}
