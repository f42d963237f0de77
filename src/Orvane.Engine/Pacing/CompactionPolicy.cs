namespace Orvane.Engine.Pacing;

/// <summary>
/// When the window hands the managed heap's garbage back to the system: in the frame after a screen load
/// (building a screen leaves the most garbage), and in a frame after one that showed nothing once at least
/// <see cref="Threshold"/> bytes were allocated since the last time. The allocation budget of the runtime's
/// youngest generation is tens of megabytes on machines with large caches, so without this a window at rest
/// keeps that much garbage resident; the collection itself takes a few milliseconds on the small live heap,
/// and a window that rests allocates little, so it comes seldom.
/// </summary>
public sealed class CompactionPolicy
{
    /// <summary>Four megabytes.</summary>
    public const long DefaultThreshold = 4L << 20;

    private long _allocatedAtLast;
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
    public bool ShouldCompact(long allocated, bool resting) =>
        _screenLoaded || (resting && allocated - _allocatedAtLast >= Threshold);

    /// <summary>Notes a compaction, with the allocation count after it.</summary>
    public void Compacted(long allocated)
    {
        _screenLoaded = false;
        _allocatedAtLast = allocated;
    }
}
