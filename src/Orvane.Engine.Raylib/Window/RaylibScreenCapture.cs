using Orvane.Engine.Backend;

namespace Orvane.Engine.Raylib.Window;

/// <summary>Saves the window's last scene (design resolution) as a PNG.</summary>
public sealed class RaylibScreenCapture(RaylibWindow window) : IScreenCapture
{
    public bool TrySave(string path, out string? error) => window.TrySaveScreenshot(path, out error);
}
