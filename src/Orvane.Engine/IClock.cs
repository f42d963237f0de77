namespace Orvane.Engine;

/// <summary>The engine's time, read on the main thread. It moves only when a frame starts; within a frame
/// every reader sees the same values.</summary>
public interface IClock
{
    /// <summary>Scaled seconds of the current frame (real seconds times <see cref="TimeScale"/>).</summary>
    float DeltaTime { get; }
    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    float UnscaledDeltaTime { get; }
    /// <summary>How fast scaled time runs: 1 normal, 0 paused.</summary>
    float TimeScale { get; set; }
    /// <summary>Frames started so far; the first frame is 1.</summary>
    long FrameCount { get; }
    /// <summary>Scaled seconds since the engine started, up to the current frame.</summary>
    double Time { get; }
    /// <summary>Real seconds since the engine started, up to the current frame.</summary>
    double UnscaledTime { get; }
}
