using Orvane.Engine.Backend;

namespace Orvane.Engine.Raylib.Window;

/// <summary>The real duration of the previous frame, as raylib measured it (capped, so a stall such as a window drag does not jump animations).</summary>
public sealed class RaylibFrameTimer : IFrameTimer
{
    public const float MaxDelta = 0.25f;

    public float NextFrameDelta() => Math.Clamp(RL.GetFrameTime(), 0f, MaxDelta);
}
