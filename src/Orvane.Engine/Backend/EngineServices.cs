using Orvane.Engine.Diagnostics;

namespace Orvane.Engine.Backend;

/// <summary>The window-facing parts of the engine. A backend fills every member; <see cref="Headless.HeadlessServices"/>
/// gives the stand-ins that run without a window.</summary>
public sealed class EngineServices
{
    public required IRenderer Renderer { get; init; }
    public required ITextMeasurer TextMeasurer { get; init; }
    public required ISpriteProvider Sprites { get; init; }
    public required IAudioPlayer Audio { get; init; }
    public required IInputSource Input { get; init; }
    public required IFrameTimer FrameTimer { get; init; }
    public required IScreenCapture ScreenCapture { get; init; }
    public required IDeviceControl Device { get; init; }

    /// <summary>The clipboard text fields copy to and paste from; one inside the process unless the backend has the window's.</summary>
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Where caught exceptions go; the debug log unless a host (a test) wants them.</summary>
    public IFaultSink Faults { get; init; } = DebugLogFaults.Instance;
}
