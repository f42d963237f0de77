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

    /// <summary>Resizes the window and centres it on its monitor, so a larger window does not run off the screen.</summary>
    public void SetWindowSize(int width, int height)
    {
        RL.SetWindowSize(width, height);
        int monitor = RL.GetCurrentMonitor();
        int x = Math.Max(0, (RL.GetMonitorWidth(monitor) - width) / 2);
        int y = Math.Max(0, (RL.GetMonitorHeight(monitor) - height) / 2);
        RL.SetWindowPosition(x, y);
    }
}
