using System.Net.Sockets;

namespace Quillon.Net;

/// <summary>
/// The send path of one connection: whole frames go out one after another, in the order they were
/// handed over, so frames sent from several threads never interleave on the wire.
/// </summary>
internal sealed class FrameSender
{
    private readonly Socket m_sock;
    private readonly Func<bool> m_closedLocally;
    private readonly Action<Exception> m_failed;
    private readonly object m_lock = new();
    private readonly Queue<byte[]> m_queue = new();
    private bool m_sending;

    /// <param name="sock">the connection's socket</param>
    /// <param name="closedLocally">tells whether this connection was closed by this side, whose failing sends are not worth a word</param>
    /// <param name="failed">reports any other send failure</param>
    public FrameSender(Socket sock, Func<bool> closedLocally, Action<Exception> failed)
    {
        m_sock = sock;
        m_closedLocally = closedLocally;
        m_failed = failed;
    }

    public Socket Socket => m_sock;

    /// <summary>Queues a frame; the first frame of an idle sender starts the send loop.</summary>
    public void Send(byte[] frame)
    {
        lock (m_lock)
        {
            m_queue.Enqueue(frame);
            if (m_sending)
                return;
            m_sending = true;
        }
        _ = SendQueuedAsync();
    }

    private async Task SendQueuedAsync()
    {
        try
        {
            while (true)
            {
                byte[] frame;
                lock (m_lock)
                {
                    if (m_queue.Count == 0)
                    {
                        m_sending = false;
                        return;
                    }
                    frame = m_queue.Dequeue();
                }
                int sent = 0;
                while (sent < frame.Length)
                    sent += await m_sock.SendAsync(frame.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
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
                m_sending = false;
            }
            if (!m_closedLocally())
                m_failed(ex);
        }
    }
}
