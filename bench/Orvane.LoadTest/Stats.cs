using System.Collections.Concurrent;
using System.Diagnostics;

namespace Orvane.LoadTest;

/// <summary>What the simulated players measure and count.</summary>
internal sealed class Stats
{
    private readonly ConcurrentDictionary<long, SimTable> _tables = new();
    private readonly List<double> _latencies = new(1 << 16);
    private long _errors;
    private long _games;
    private long _moves;

    public volatile bool Measuring;

    public ConcurrentQueue<string> ErrorSamples { get; } = new();

    public long Errors => Interlocked.Read(ref _errors);

    public long Games => Interlocked.Read(ref _games);

    public long Moves => Interlocked.Read(ref _moves);

    public SimTable Table(long room) => _tables.GetOrAdd(room, r => new SimTable(this));

    public void Error(string what)
    {
        if (Interlocked.Increment(ref _errors) <= 20)
            ErrorSamples.Enqueue(what);
    }

    public void GameEnded()
    {
        if (Measuring)
            Interlocked.Increment(ref _games);
    }

    public void MoveDelivered(long startedAt)
    {
        if (!Measuring)
            return;
        var ms = Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;
        Interlocked.Increment(ref _moves);
        lock (_latencies)
            _latencies.Add(ms);
    }

    public double[] SortedLatencies()
    {
        lock (_latencies)
        {
            var copy = _latencies.ToArray();
            Array.Sort(copy);
            return copy;
        }
    }
}
