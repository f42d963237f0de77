using System.Diagnostics;

namespace Orvane.LoadTest;

/// <summary>Measures how late this process wakes from a 1 ms sleep on a thread of its own: the pauses of the
/// load generator itself (collections, a starved machine), which show up in every latency it measures.</summary>
internal sealed class PauseWatch : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;
    private double _maxMs;
    private long _over5;
    private long _over20;
    private long _over50;

    public PauseWatch()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "pause watch", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public string Report() =>
        $"load generator's own pauses (late wake-ups from a 1 ms sleep): max {_maxMs:0.0} ms, over 5 ms {_over5}, over 20 ms {_over20}, over 50 ms {_over50}";

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run()
    {
        while (!_stop)
        {
            var start = Stopwatch.GetTimestamp();
            Thread.Sleep(1);
            var late = Stopwatch.GetElapsedTime(start).TotalMilliseconds - 1;
            if (late > _maxMs)
                _maxMs = late;
            if (late > 5)
                _over5++;
            if (late > 20)
                _over20++;
            if (late > 50)
                _over50++;
        }
    }
}
