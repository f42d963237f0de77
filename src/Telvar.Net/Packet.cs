using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Telvar.Net;

/// <summary>What both wrappers share: the framing of an outgoing packet and the completion plumbing.</summary>
internal static class Packet
{
    public const int LengthSize = 4;

    /// <summary>The 4-byte little-endian payload length followed by the payload, as one array so
    /// that the socket is handed each packet whole.</summary>
    public static byte[] Frame(byte[] payload)
    {
        var packet = new byte[LengthSize + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(packet, payload.Length);
        payload.CopyTo(packet, LengthSize);
        return packet;
    }

    /// <summary>The framed packet of an outgoing payload, scrambled in place first when a key is given
    /// (null when scrambling is off; an empty key leaves the payload as it is).</summary>
    public static byte[] Outgoing(byte[] payload, byte[]? scrambleKey)
    {
        if (scrambleKey is not null)
            Converter.Scramble(payload, scrambleKey);
        return Frame(payload);
    }

    /// <summary>The peer's address, or null when there is no socket or it is already closed.</summary>
    public static EndPoint? RemoteEndPointOf(Socket? sock)
    {
        try
        {
            return sock?.RemoteEndPoint;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Runs a read or connect completion. One that finished at once is called back on the thread
    /// that started it, inside the previous completion; handing it to the pool keeps a run of
    /// packets that are already waiting from nesting one call per read on that stack.
    /// </summary>
    public static void Dispatch(IAsyncResult ar, Action<IAsyncResult> completion)
    {
        if (ar.CompletedSynchronously)
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.completion(s.ar), (completion, ar), preferLocal: false);
        else
            completion(ar);
    }

    /// <summary>Starts sending one whole packet; errors are ignored (a broken connection is reported by the read side).</summary>
    public static void Send(Socket sock, byte[] bytes, PendingSends pending, AsyncCallback completion, object? state)
    {
        pending.Started();
        try
        {
            sock.BeginSend(bytes, 0, bytes.Length, SocketFlags.None, completion, state);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            pending.Finished();
        }
    }

    /// <summary>Runs a send completion, ignoring its errors, and counts the send as finished.</summary>
    public static void SendCompleted(AsyncCallback callback, IAsyncResult ar, PendingSends pending)
    {
        try
        {
            callback(ar);
        }
        catch (Exception ex)
        {
            Log("send completion failed: " + ex.Message);
        }
        finally
        {
            pending.Finished();
        }
    }

    /// <summary>
    /// Starts a graceful disconnect of a socket the wrapper has already let go of: sends already
    /// started are finished (for at most <see cref="PendingSends.DrainTimeout"/>), then the
    /// connection is shut down. When that completes, the completion runs (errors ignored) and the
    /// socket is released. If it cannot be started, the completion runs at once with no result.
    /// </summary>
    public static void Disconnect(Socket taken, PendingSends pending, AsyncCallback completion, object? state)
    {
        void Complete(IAsyncResult? ar)
        {
            try
            {
                completion(ar!);
            }
            catch (Exception ex)
            {
                Log("disconnect completion failed: " + ex.Message);
            }
            finally
            {
                EndDisconnect(ar);
                taken.Dispose();
            }
        }

        async Task ShutdownAsync()
        {
            try
            {
                await pending.Drained().WaitAsync(PendingSends.DrainTimeout).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // The peer does not read; what is still queued is dropped.
            }
            taken.Shutdown(SocketShutdown.Both);
        }

        try
        {
            // Dispatched, so that the completion never runs inside the caller's lock.
            TaskToAsyncResult.Begin(ShutdownAsync(), ar => Dispatch(ar, Complete), state);
        }
        catch (Exception ex)
        {
            Log("disconnect could not start: " + ex.Message);
            Complete(null);
        }
    }

    /// <summary>Ends an operation begun by <see cref="Disconnect"/>, ignoring its errors.</summary>
    public static void EndDisconnect(IAsyncResult? ar)
    {
        if (ar is null)
            return;
        try
        {
            TaskToAsyncResult.End(ar);
        }
        catch (Exception)
        {
            // The peer may already be gone; the socket is released either way.
        }
    }

    public static void Log(string line) => Trace.WriteLine(line);
}
