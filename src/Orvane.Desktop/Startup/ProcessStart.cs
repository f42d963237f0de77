using Orvane.Engine.Raylib.Sprites;
using Orvane.Engine.Raylib.Window;

namespace Orvane.Desktop.Startup;

/// <summary>What the process does first, on the main thread before anything else runs: the compiled-method
/// profile, and the graphics libraries loading on another thread while the command line is read.</summary>
public static class ProcessStart
{
    public static void Prepare(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        JitProfile.Start(SpriteCache.DefaultDirectory(), JitProfile.FileName(args));
        _ = GraphicsPreload.Start();
    }
}
