/*
 * Gathers the delivery times and counters of the simulated players. Table hands out one SimTable
 * per room, which calls MoveDelivered with the start timestamp when the fourth seat has seen a
 * move. The counters change through Interlocked, while the two lists share the lock on _latencies
 * and grow together, so index i means the same move in both. Games and moves count only while
 * Measuring is true; errors count at any time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Orvane.LoadTest;

/// <summary>What the simulated players measure and count.</summary>
internal sealed class Stats
{
    private readonly ConcurrentDictionary<long, SimTable> _tables = new();
    private readonly List<double> _latencies = new(1 << 16);
    private readonly List<long> _deliveredAt = new(1 << 16);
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
        // Error number 20 still leaves a sample and number 21 only raises the count, so a flood of
        // errors cannot grow the queue.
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
        {
            _latencies.Add(ms);
            _deliveredAt.Add(Stopwatch.GetTimestamp());
        }
    }

    /// <summary>The 99th percentile of the moves delivered in each window of the measured time, in order, so
    /// that a tail made by a burst (a start, a collection, a storm of closes) shows where it fell.</summary>
    public IReadOnlyList<(int Moves, double P99)> P99ByWindow(long measuringFrom, TimeSpan window)
    {
        var buckets = new SortedDictionary<long, List<double>>();
        lock (_latencies)
        {
            for (var i = 0; i < _latencies.Count; i++)
            {
                // A delivery 12 s after measuringFrom with a 5 s window gives 2.4, cut to bucket
                // 2. A window without deliveries gets no bucket, so a position in the result need
                // not be the window's number.
                var index = (long)(Stopwatch.GetElapsedTime(measuringFrom, _deliveredAt[i]) / window);
                if (!buckets.TryGetValue(index, out var list))
                    buckets[index] = list = [];
                list.Add(_latencies[i]);
            }
        }
        var result = new List<(int, double)>();
        foreach (var list in buckets.Values)
        {
            list.Sort();
            // With 250 values the index is 247, the third largest; Math.Min keeps the index inside
            // the list.
            result.Add((list.Count, list[Math.Min(list.Count - 1, (int)(0.99 * list.Count))]));
        }
        return result;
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
