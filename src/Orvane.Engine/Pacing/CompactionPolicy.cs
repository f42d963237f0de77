namespace Orvane.Engine.Pacing;

/// <summary>
/// When the window hands the managed heap's garbage (and the C heap's free pages) back to the system: in the
/// frame after a screen load (building a screen leaves the most garbage), and in a frame after one that showed
/// nothing once at least <see cref="Threshold"/> bytes were allocated since the last time, or once
/// <see cref="SettleSeconds"/> passed since the last time with anything allocated at all. The allocation budget
/// of the runtime's youngest generation is tens of megabytes on machines with large caches, so without this a
/// window at rest keeps that much garbage resident; and what a screen does after it loaded (dealing, fonts
/// growing by new characters) leaves free C memory that only a later compaction returns. The collection itself
/// takes a few milliseconds on the small live heap, and a window that rests allocates little, so it comes seldom.
/// </summary>
public sealed class CompactionPolicy
{
    /// <summary>Four megabytes.</summary>
    public const long DefaultThreshold = 4L << 20;

    /// <summary>Seconds of rest after which whatever was allocated since the last compaction is returned.</summary>
    public const double SettleSeconds = 10;

    private long _allocatedAtLast;
    private double _timeAtLast;
    private bool _screenLoaded;

    public CompactionPolicy(long threshold = DefaultThreshold)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(threshold);
        Threshold = threshold;
    }

    public long Threshold { get; }

    public void ScreenLoaded() => _screenLoaded = true;

    /// <summary>True when the heap should be compacted now; <paramref name="allocated"/> is the process's
    /// allocation count so far and <paramref name="resting"/> whether the last frame showed nothing.</summary>
    public bool ShouldCompact(long allocated, bool resting) => ShouldCompact(allocated, resting, _timeAtLast);

    /// <summary>As <see cref="ShouldCompact(long, bool)"/>, with the time in seconds on a steady clock.</summary>
    public bool ShouldCompact(long allocated, bool resting, double now) =>
        _screenLoaded
        || (resting && allocated - _allocatedAtLast >= Threshold)
        || (resting && allocated > _allocatedAtLast && now - _timeAtLast >= SettleSeconds);

    /// <summary>Notes a compaction, with the allocation count after it.</summary>
    public void Compacted(long allocated) => Compacted(allocated, _timeAtLast);

    /// <summary>Notes a compaction, with the allocation count and the time in seconds after it.</summary>
    public void Compacted(long allocated, double now)
    {
        _screenLoaded = false;
        _allocatedAtLast = allocated;
        _timeAtLast = now;
    }
}
