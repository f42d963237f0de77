using Orvane.Engine.Raylib.Sprites;

namespace Orvane.Desktop.Startup;

/// <summary>What the process does first, on the main thread before anything else runs.</summary>
public static class ProcessStart
{
    public static void Prepare(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        JitProfile.Start(SpriteCache.DefaultDirectory(), JitProfile.FileName(args));
    }
}
