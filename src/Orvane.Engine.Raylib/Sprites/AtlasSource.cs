using System.Diagnostics;
using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// Makes the atlas picture off the main thread, so it is ready about when the window has opened: read from the
/// sprite cache when this build painted it before, else painted (side by side) and then written to the cache
/// in the background. What happened goes to the log with its time.
/// </summary>
public static class AtlasSource
{
    public static Task<AtlasPicture> Start(CanvasText text, SpriteCache? cache, BackendLog log)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(log);
        return Task.Run(() => Make(text, cache, log));
    }

    private static AtlasPicture Make(CanvasText text, SpriteCache? cache, BackendLog log)
    {
        var watch = Stopwatch.StartNew();
        if (cache != null)
        {
            AtlasPicture? cached = cache.TryLoad(out string? problem);
            if (problem != null) log.Warning($"sprite cache: {problem}; painting the sprites again");
            if (cached != null)
            {
                log.Info($"sprites read from the cache in {watch.ElapsedMilliseconds} ms ({cached.Width}x{cached.Height} atlas)");
                return cached;
            }
        }

        var painted = AtlasPicture.Paint(text);
        log.Info($"sprites painted in {watch.ElapsedMilliseconds} ms ({painted.Width}x{painted.Height} atlas)");
        if (cache != null)
        {
            _ = Task.Run(() =>
            {
                if (!cache.TrySave(painted, out string? problem)) log.Warning($"sprite cache: cannot write {problem}");
            });
        }

        return painted;
    }
}
