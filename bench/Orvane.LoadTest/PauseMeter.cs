using System.Diagnostics;

namespace Orvane.LoadTest;

/// <summary>
/// Measures how long the load generator itself stalls: a thread of its own asks to wake every
/// millisecond and records how late each wake-up comes. A latency figure can't be better than the
/// generator's own stalls, so they are reported beside it.
/// </summary>
internal sealed class PauseMeter : IDisposable
{
    private readonly Thread _thread;
    private readonly List<double> _lateMs = new(1 << 16);
    private volatile bool _stop;

    public PauseMeter()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "pause meter", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    private void Run()
    {
        var last = Stopwatch.GetTimestamp();
        while (!_stop)
        {
            Thread.Sleep(1);
            var now = Stopwatch.GetTimestamp();
            var late = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds - 1;
            last = now;
            lock (_lateMs)
                _lateMs.Add(Math.Max(0, late));
        }
    }

    /// <summary>"p99 … p99.9 … max … ms; … ms in stalls over 5 ms" for the wake-ups since the start.</summary>
    public string Report()
    {
        double[] late;
        lock (_lateMs)
            late = [.. _lateMs];
        if (late.Length == 0)
            return "no samples";
        Array.Sort(late);
        double P(double q) => late[Math.Min(late.Length - 1, (int)(q * late.Length))];
        var stalled = late.Where(l => l > 5).Sum();
        return $"wake-ups late by p99 {P(0.99):0.00}  p99.9 {P(0.999):0.00}  max {late[^1]:0.00} ms; {stalled:0} ms in stalls over 5 ms";
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }
}
