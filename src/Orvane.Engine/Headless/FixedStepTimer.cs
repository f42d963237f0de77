using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>A frame timer that reports the same step every frame; tests change <see cref="Step"/> to jump.</summary>
public sealed class FixedStepTimer(float step = 1f / 60f) : IFrameTimer
{
    public float Step { get; set; } = step;

    public float NextFrameDelta() => Step;
}
