/*
 * Builds a new set of services on each call, so hosts made from separate calls share no recorded
 * faults, clips or frame counts.
 */
using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>The stand-ins for the window: fixed-step clock, no pixels, recorded audio.</summary>
public static class HeadlessServices
{
    /// <summary>
    /// HeadlessHost casts Renderer, Sprites, Audio, Device and Faults back to these concrete types,
    /// so another type here breaks its accessors.
    /// </summary>
    public static EngineServices Create(float step = 1f / 60f) => new()
    {
        Renderer = new CountingRenderer(),
        TextMeasurer = new ApproxTextMeasurer(),
        Sprites = new HeadlessSpriteProvider(),
        Audio = new RecordingAudioPlayer(),
        Input = new NoInputSource(),
        FrameTimer = new FixedStepTimer(step),
        ScreenCapture = new NoScreenCapture(),
        Device = new HeadlessDevice(),
        Faults = new FaultRecorder(),
    };
}
