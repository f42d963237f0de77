using Quillon.Log;
using Quillon.Net.Server;

namespace Orvane.Server.Gateway;

/// <summary>
/// A fixed number of threads of their own, below normal priority, that run the password hashing of
/// logins and registrations, so that the network threads (and the game's moves) never wait for it. The
/// queue is bounded: past it, work is refused at once instead of piling up. Work queued as a retry (a login
/// whose address or id failed before) waits until no other work does.
/// </summary>
/// <remarks>On Linux the threads raise their nice value (<see cref="ThreadNice"/>), since the thread
/// priority alone changes nothing there.</remarks>
internal sealed class LoginWorkers : IDisposable
{
    /// <summary>The nice value of the workers' threads.</summary>
    public const int Nice = ThreadNice.Background;

    private readonly object _lock = new();
    private readonly Queue<Action> _first = new();
    private readonly Queue<Action> _retries = new();
    private readonly int _queueLength;
    private readonly Thread[] _threads;
    private bool _stopping;

    public LoginWorkers(int workers, int queueLength)
    {
        _queueLength = Math.Max(1, queueLength);
        _threads = new Thread[Math.Max(1, workers)];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Run)
            {
                IsBackground = true,
                Name = "gateway login " + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Priority = ThreadPriority.BelowNormal,
            };
            _threads[i].Start();
        }
    }

    /// <summary>Work waiting for a thread.</summary>
    public int Queued
    {
        get
        {
            lock (_lock)
                return _first.Count + _retries.Count;
        }
    }

    /// <summary>Queues work, behind all other work when <paramref name="retry"/>; false when the queue is full
    /// or the workers have stopped.</summary>
    public bool TryQueue(Action work, bool retry = false)
    {
        lock (_lock)
        {
            if (_stopping || _first.Count + _retries.Count >= _queueLength)
                return false;
            (retry ? _retries : _first).Enqueue(work);
            Monitor.Pulse(_lock);
            return true;
        }
    }

    /// <summary>Stops taking work and lets the threads finish what is queued.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _stopping = true;
            Monitor.PulseAll(_lock);
        }
        foreach (var thread in _threads)
            thread.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>The next work, first work before retries; null once stopping and nothing is left.</summary>
    private Action? Take()
    {
        lock (_lock)
        {
            while (true)
            {
                if (_first.TryDequeue(out var work) || _retries.TryDequeue(out work))
                    return work;
                if (_stopping)
                    return null;
                Monitor.Wait(_lock);
            }
        }
    }

    private void Run()
    {
        ThreadNice.LowerCurrentThread(Nice);
        while (Take() is { } work)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                // The work answers its own failures; this is the last guard of the thread.
                TraceLogger.Instance().PrintExceptionLog("LoginWorkers::Run", ex);
            }
        }
    }
}
