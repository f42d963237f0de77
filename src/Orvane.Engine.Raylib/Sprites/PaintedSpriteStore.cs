using System.Runtime.InteropServices;
using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// The sprites painted when first asked for (stake badges and avatars beyond the start-up atlas, the
/// four-colour faces), kept in the sprite cache under the atlas's build key, so that a later start reads them
/// instead of painting them again. The sprites of a set asked for together share one file, stacked in one
/// column pixel for pixel. A file is written in the background once its set was painted; a missing or damaged
/// file means painting again. Main thread only.
/// </summary>
public sealed class PaintedSpriteStore(SpriteCache? cache, Action<string> warn)
{
    private readonly Action<string> _warn = warn ?? throw new ArgumentNullException(nameof(warn));

    /// <summary>The latest write to the cache (complete when there was none).</summary>
    public Task LastWrite { get; private set; } = Task.CompletedTask;

    /// <summary>The pictures of <paramref name="set"/>, by sprite name: read from the cache, else painted by
    /// <paramref name="paint"/> and then kept.</summary>
    public IReadOnlyDictionary<string, Canvas> Get(string set, Func<IReadOnlyDictionary<string, Canvas>> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(set);
        ArgumentNullException.ThrowIfNull(paint);
        if (cache != null)
        {
            AtlasPicture? kept = cache.TryLoad(set, out string? problem);
            if (problem != null) _warn($"sprite cache: {problem}; painting the sprites again");
            if (kept != null) return Unstack(kept);
        }

        IReadOnlyDictionary<string, Canvas> painted = paint();
        if (cache != null && painted.Count > 0)
        {
            AtlasPicture picture = Stack(painted);
            LastWrite = Task.Run(() =>
            {
                if (!cache.TrySave(set, picture, out string? problem)) _warn($"sprite cache: cannot write {problem}");
            });
        }

        return painted;
    }

    /// <summary>The pictures one under the other, at the left edge, as one picture without mipmaps.</summary>
    public static AtlasPicture Stack(IReadOnlyDictionary<string, Canvas> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        int width = pictures.Values.Max(p => p.Width), height = pictures.Values.Sum(p => p.Height);
        byte[] rgba = new byte[width * height * 4];
        var regions = new Dictionary<string, AtlasRegion>(pictures.Count, StringComparer.Ordinal);
        int top = 0;
        foreach (var (name, picture) in pictures)
        {
            ReadOnlySpan<byte> pixels = MemoryMarshal.AsBytes(picture.Pixels);
            int row = picture.Width * 4;
            for (int y = 0; y < picture.Height; y++)
                pixels.Slice(y * row, row).CopyTo(rgba.AsSpan(((top + y) * width * 4), row));
            regions[name] = new AtlasRegion(0, top, picture.Width, picture.Height, 0);
            top += picture.Height;
        }

        return new AtlasPicture(width, height, 1, rgba, regions);
    }

    /// <summary>Each sprite of a stacked picture as a canvas of its own.</summary>
    public static IReadOnlyDictionary<string, Canvas> Unstack(AtlasPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var pictures = new Dictionary<string, Canvas>(picture.Regions.Count, StringComparer.Ordinal);
        foreach (var (name, r) in picture.Regions)
        {
            byte[] rgba = new byte[r.Width * r.Height * 4];
            for (int y = 0; y < r.Height; y++)
                picture.Rgba.AsSpan((((r.Y + y) * picture.Width) + r.X) * 4, r.Width * 4).CopyTo(rgba.AsSpan(y * r.Width * 4));
            pictures[name] = Canvas.FromRgba(r.Width, r.Height, rgba);
        }

        return pictures;
    }
}
