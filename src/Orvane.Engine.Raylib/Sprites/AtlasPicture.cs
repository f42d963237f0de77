using System.Runtime.InteropServices;
using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>The packed sprite atlas before it goes to the GPU: RGBA bytes, row by row from the top, followed by
/// its <c>mipmaps</c> - 1 smaller levels (see <see cref="Sprites.Mipmaps"/>), and where each sprite lies in it. Needs no window, so it can be made (painted or read from the cache) while the
/// window opens.</summary>
public sealed class AtlasPicture
{
    public AtlasPicture(int width, int height, int mipmaps, byte[] rgba, IReadOnlyDictionary<string, AtlasRegion> regions)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentNullException.ThrowIfNull(regions);
        if (mipmaps < 1 || mipmaps > Sprites.Mipmaps.Count(width, height))
            throw new ArgumentException($"A {width}x{height} picture cannot have {mipmaps} levels.", nameof(mipmaps));
        long length = Sprites.Mipmaps.ChainLength(width, height, mipmaps);
        if (rgba.Length != length)
            throw new ArgumentException($"{width}x{height} pixels in {mipmaps} levels need {length} bytes, not {rgba.Length}.", nameof(rgba));
        foreach (var (name, r) in regions)
        {
            if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > width || r.Y + r.Height > height || r.Border < 0)
                throw new ArgumentException($"The sprite \"{name}\" at {r} lies outside the {width}x{height} atlas.", nameof(regions));
        }

        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        Rgba = rgba;
        Regions = regions;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Levels in <see cref="Rgba"/>, the full-size picture included.</summary>
    public int Mipmaps { get; }

    public byte[] Rgba { get; }

    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }

    /// <summary>Paints every sprite of the program (side by side), packs them and makes the mipmaps.</summary>
    public static AtlasPicture Paint(CanvasText text)
    {
        var (canvas, regions) = SpriteCatalogue.Pack(SpriteCatalogue.PaintAll(text));
        byte[] chain = Sprites.Mipmaps.Chain(MemoryMarshal.AsBytes(canvas.Pixels), canvas.Width, canvas.Height);
        return new AtlasPicture(canvas.Width, canvas.Height, Sprites.Mipmaps.Count(canvas.Width, canvas.Height), chain, regions);
    }
}
