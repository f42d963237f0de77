namespace Telvar.Net;

/// <summary>
/// Counts the sends a wrapper has started and not yet seen complete. The platform keeps the part
/// of a send that the kernel cannot take yet in its own queue and drops it when the socket is
/// shut down, so a disconnect waits for these first.
/// </summary>
internal sealed class PendingSends
{
    /// <summary>How long a disconnect waits for a peer that does not read what was sent.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(10);

    private readonly Lock m_lock = new();
    private int m_count;
    private TaskCompletionSource? m_drained;

    public void Started()
    {
        lock (m_lock)
            m_count++;
    }

    public void Finished()
    {
        TaskCompletionSource? drained = null;
        lock (m_lock)
        {
            if (--m_count == 0)
                (drained, m_drained) = (m_drained, null);
        }
        drained?.TrySetResult();
    }

    /// <summary>Completes when every send started so far has completed.</summary>
    public Task Drained()
    {
        lock (m_lock)
        {
            if (m_count == 0)
                return Task.CompletedTask;
            m_drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return m_drained.Task;
        }
    }
}
