using System.Collections.Concurrent;
using Quillon.Log;
using Quillon.Net.Server;

namespace Orvane.Server.Gateway;

/// <summary>
/// A fixed number of threads of their own, below normal priority, that run the password hashing of
/// logins and registrations, so that the network threads (and the game's moves) never wait for it. The
/// queue is bounded: past it, work is refused at once instead of piling up.
/// </summary>
/// <remarks>On Linux the threads raise their nice value (<see cref="ThreadNice"/>), since the thread
/// priority alone changes nothing there.</remarks>
internal sealed class LoginWorkers : IDisposable
{
    /// <summary>The nice value of the workers' threads.</summary>
    public const int Nice = ThreadNice.Background;

    private readonly BlockingCollection<Action> _queue;
    private readonly Thread[] _threads;

    public LoginWorkers(int workers, int queueLength)
    {
        _queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), Math.Max(1, queueLength));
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
    public int Queued => _queue.Count;

    /// <summary>Queues work; false when the queue is full or the workers have stopped.</summary>
    public bool TryQueue(Action work)
    {
        try
        {
            return _queue.TryAdd(work);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Stops taking work and lets the threads finish what is queued.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var thread in _threads)
            thread.Join(TimeSpan.FromSeconds(10));
    }

    private void Run()
    {
        ThreadNice.LowerCurrentThread(Nice);
        foreach (var work in _queue.GetConsumingEnumerable())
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
