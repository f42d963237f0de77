using System.Diagnostics;
using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>A frame timer on the wall clock, limited to a frame rate as the window's is: for headless tests
/// that talk to a real server, where engine time has to keep pace with the peer's.</summary>
public sealed class RealTimeFrameTimer : IFrameTimer
{
    private readonly TimeProvider _time;
    private readonly TimeSpan _minFrame;
    private long _last;

    public RealTimeFrameTimer(int framesPerSecond = 120, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        _time = time ?? TimeProvider.System;
        _minFrame = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        _last = _time.GetTimestamp();
    }

    public float NextFrameDelta()
    {
        TimeSpan elapsed = _time.GetElapsedTime(_last);
        if (elapsed < _minFrame)
        {
            // The frame limiter, as vsync is in the window: the loop idles until the frame's slot.
            Thread.Sleep(_minFrame - elapsed);
            elapsed = _time.GetElapsedTime(_last);
        }
        _last = _time.GetTimestamp();
        Debug.Assert(elapsed >= TimeSpan.Zero);
        return (float)elapsed.TotalSeconds;
    }
}
