namespace Orvane.Engine.Pacing;

/// <summary>Starts frames on a steady beat of <c>1 / framesPerSecond</c> seconds: <see cref="WaitForSlot"/>
/// blocks until the next slot (or returns at once when the loop is late, without trying to catch up more than
/// one slot). Zero frames per second runs unpaced. <see cref="Wake"/>, from any thread, ends the current wait
/// early, so work handed over by a network thread runs at once.</summary>
public sealed class FramePacer
{
    private readonly TimeProvider _time;
    private readonly TimeSpan _slot;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private long _next = -1;

    public FramePacer(int framesPerSecond, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesPerSecond);
        _time = time ?? TimeProvider.System;
        _slot = framesPerSecond == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(1.0 / framesPerSecond);
    }

    public TimeSpan Slot => _slot;

    /// <summary>How long the next <see cref="WaitForSlot"/> would wait from now.</summary>
    public TimeSpan Remaining()
    {
        if (_slot == TimeSpan.Zero || _next < 0)
            return TimeSpan.Zero;
        long now = _time.GetTimestamp();
        return now >= _next ? TimeSpan.Zero : _time.GetElapsedTime(now, _next);
    }

    /// <summary>Waits for the next slot, then counts the following one from it.</summary>
    public void WaitForSlot()
    {
        TimeSpan wait = Remaining();
        if (wait > TimeSpan.Zero)
            _wake.Wait(wait);
        long now = _time.GetTimestamp();
        long slotTicks = (long)(_slot.TotalSeconds * _time.TimestampFrequency);
        // A late loop starts the next slot from now rather than running frames back to back to catch up.
        _next = _next < 0 || now - _next > slotTicks ? now + slotTicks : _next + slotTicks;
    }

    /// <summary>Ends a wait in progress (or the next one) early. Any thread.</summary>
    public void Wake()
    {
        try
        {
            _wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already woken.
        }
    }
}
