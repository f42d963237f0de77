using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>Remembers the device settings asked for.</summary>
public sealed class HeadlessDevice : IDeviceControl
{
    public bool NeverSleep { get; private set; }

    /// <summary>The window size last asked for, if any.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    public void SetNeverSleep(bool neverSleep) => NeverSleep = neverSleep;

    public void SetWindowSize(int width, int height) => WindowSize = (width, height);
}
