using Orvane.Engine.Backend;

namespace Orvane.Engine.Raylib.Window;

/// <summary>
/// Device settings on the desktop: the window size goes to raylib. A desktop window has no per-program switch for display
/// sleep in raylib, so the never-sleep request is only recorded.
/// </summary>
public sealed class RaylibDevice : IDeviceControl
{
    public bool NeverSleep { get; private set; }

    public void SetNeverSleep(bool neverSleep) => NeverSleep = neverSleep;

    public void SetWindowSize(int width, int height) => RL.SetWindowSize(width, height);
}
