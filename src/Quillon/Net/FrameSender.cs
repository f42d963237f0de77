using System.Buffers;
using System.Net.Sockets;

namespace Quillon.Net;

/// <summary>
/// The send path of one connection: whole frames go out one after another, in the order they were
/// handed over, so frames sent from several threads never interleave on the wire. Frames that queue
/// up while a write is under way, or inside a <see cref="SendBurst"/> scope, leave together in one write.
/// </summary>
internal sealed class FrameSender
{
    /// <summary>The most bytes gathered into one write.</summary>
    public const int BurstBytes = 16 * 1024;

    private readonly Func<ReadOnlyMemory<byte>, ValueTask<int>> m_write;
    private readonly Func<bool> m_closedLocally;
    private readonly Action<Exception> m_failed;
    private readonly int m_maxPendingBytes;
    private readonly object m_lock = new();
    private readonly Queue<byte[]> m_queue = new();
    private int m_pendingBytes;
    private bool m_sending;
    private bool m_stopped;

    /// <param name="sock">the connection's socket</param>
    /// <param name="closedLocally">tells whether this connection was closed by this side, whose failing sends are not worth a word</param>
    /// <param name="failed">reports any other send failure</param>
    /// <param name="maxPendingBytes">the most bytes that may wait, the write under way included</param>
    public FrameSender(Socket sock, Func<bool> closedLocally, Action<Exception> failed, int maxPendingBytes = int.MaxValue)
        : this(bytes => sock.SendAsync(bytes, SocketFlags.None), closedLocally, failed, maxPendingBytes)
    {
    }

    /// <param name="write">writes some of the bytes and tells how many</param>
    internal FrameSender(Func<ReadOnlyMemory<byte>, ValueTask<int>> write, Func<bool> closedLocally, Action<Exception> failed, int maxPendingBytes)
    {
        m_write = write;
        m_closedLocally = closedLocally;
        m_failed = failed;
        m_maxPendingBytes = maxPendingBytes;
    }

    /// <summary>True while the send loop runs: a write is under way or frames wait.</summary>
    internal bool IsSending
    {
        get
        {
            lock (m_lock)
                return m_sending;
        }
    }

    /// <summary>Queues a frame; the first frame of an idle sender starts the send loop. False, with
    /// nothing queued, when the frame would take the waiting bytes past the limit.</summary>
    public bool Send(byte[] frame)
    {
        lock (m_lock)
        {
            if (m_stopped)
                return true;
            if (frame.Length > m_maxPendingBytes - m_pendingBytes)
                return false;
            m_queue.Enqueue(frame);
            m_pendingBytes += frame.Length;
            if (m_sending)
                return true;
            m_sending = true;
        }
        if (!SendBurst.TryHold(this))
            _ = SendQueuedAsync();
        return true;
    }

    /// <summary>Starts the writes held back by a <see cref="SendBurst"/> scope that has ended.</summary>
    internal void StartHeld() => _ = SendQueuedAsync();

    /// <summary>Drops what waits and takes nothing more: the connection is closing.</summary>
    public void Stop()
    {
        lock (m_lock)
        {
            m_stopped = true;
            m_queue.Clear();
            m_pendingBytes = 0;
        }
    }

    private async Task SendQueuedAsync()
    {
        byte[]? burst = null;
        try
        {
            while (true)
            {
                ReadOnlyMemory<byte> bytes;
                lock (m_lock)
                {
                    if (m_queue.Count == 0 || m_stopped)
                    {
                        m_sending = false;
                        return;
                    }
                    bytes = TakeBurst(ref burst);
                }
                int sent = 0;
                while (sent < bytes.Length)
                    sent += await m_write(bytes[sent..]).ConfigureAwait(false);
                lock (m_lock)
                {
                    if (!m_stopped)
                        m_pendingBytes -= bytes.Length;
                }
            }
        }
#pragma warning disable CA1031 // Nothing may escape a completion thread.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            lock (m_lock)
            {
                // The connection is broken: what is still queued can't follow in order.
                m_queue.Clear();
                m_pendingBytes = 0;
                m_sending = false;
            }
            if (!m_closedLocally())
                m_failed(ex);
        }
        finally
        {
            if (burst is not null)
                ArrayPool<byte>.Shared.Return(burst);
        }
    }

    /// <summary>The next write: a lone frame as it is, or the frames at the head of the queue gathered
    /// into one buffer, as many as fit. Called under the lock with a frame queued.</summary>
    private ReadOnlyMemory<byte> TakeBurst(ref byte[]? burst)
    {
        byte[] first = m_queue.Dequeue();
        if (m_queue.Count == 0 || first.Length + m_queue.Peek().Length > BurstBytes)
            return first;
        burst ??= ArrayPool<byte>.Shared.Rent(BurstBytes);
        first.CopyTo(burst, 0);
        int length = first.Length;
        while (m_queue.Count > 0 && length + m_queue.Peek().Length <= BurstBytes)
        {
            byte[] next = m_queue.Dequeue();
            next.CopyTo(burst, length);
            length += next.Length;
        }
        return burst.AsMemory(0, length);
    }
}
