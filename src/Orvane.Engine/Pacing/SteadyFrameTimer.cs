using Orvane.Engine.Backend;

namespace Orvane.Engine.Pacing;

/// <summary>Real seconds between the starts of two frames, on a steady clock (frames that show nothing are
/// frames too, so raylib's own frame time, measured only when a frame is shown, will not do). Capped, so a
/// stall such as a window drag does not jump animations.</summary>
public sealed class SteadyFrameTimer(TimeProvider? time = null) : IFrameTimer
{
    public const float MaxDelta = 0.25f;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private long _last = -1;

    public float NextFrameDelta()
    {
        long now = _time.GetTimestamp();
        float delta = _last < 0 ? 0f : (float)_time.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        return Math.Clamp(delta, 0f, MaxDelta);
    }
}
