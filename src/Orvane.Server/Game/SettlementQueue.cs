using System.Collections.Concurrent;

namespace Orvane.Server.Game;

/// <summary>Settles finished games one after another on a thread of its own, so that the network threads
/// never wait for the database. Stopping drains what is queued: a game that has ended is settled.</summary>
public sealed class SettlementQueue : IDisposable
{
    private readonly BlockingCollection<Action>? _work;
    private readonly Thread? _thread;
    private readonly Action<string> _log;
    private int _stopped;

    /// <param name="inline">Settle on the calling thread (tests on a fake clock).</param>
    public SettlementQueue(bool inline, Action<string> log)
    {
        _log = log;
        if (inline)
            return;
        _work = [];
        _thread = new Thread(Run) { IsBackground = true, Name = "game settlement" };
        _thread.Start();
    }

    public void Enqueue(Action settle)
    {
        if (_work is null || !TryAdd(settle))
            RunSafely(settle);
    }

    private bool TryAdd(Action settle)
    {
        try
        {
            return _work!.TryAdd(settle);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Run()
    {
        foreach (var settle in _work!.GetConsumingEnumerable())
            RunSafely(settle);
    }

    private void RunSafely(Action settle)
    {
        try
        {
            settle();
        }
        catch (Exception ex)
        {
            _log($"settlement failed: {ex}");
        }
    }

    public void Dispose()
    {
        if (_work is null || Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        _work.CompleteAdding();
        _thread!.Join(TimeSpan.FromSeconds(30));
    }
}
