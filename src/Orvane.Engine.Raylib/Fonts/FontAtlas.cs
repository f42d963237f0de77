using System.Numerics;
using Orvane.Engine.Raylib.Sprites;

namespace Orvane.Engine.Raylib.Fonts;

/// <summary>
/// The glyphs of one font size packed on shelves into one picture in raylib's two-channel font format (white,
/// with a glyph's coverage as alpha). Raylib's own packing rounds both sides up to a power of two after adding a
/// fifth, which left most font textures half empty; here only the width is a power of two and the picture is as
/// tall as its shelves.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>
    /// The transparent pixels raylib draws around each glyph's rectangle. Text is drawn at the size it was
    /// rasterised at, so one is enough.
    /// </summary>
    public const int GlyphPadding = 1;

    // A glyph's quad reaches its padding beyond the rectangle, and bilinear sampling of turned text one texel more:
    // glyphs lie that far apart, and from the edges, which the repeating texture would read across.
    private const int Gap = GlyphPadding + 1, MinWidth = 64, MaxWidth = 8192;

    private readonly IReadOnlyList<(int X, int Y)> _places;
    private readonly IReadOnlyList<(int Width, int Height)> _sizes;

    private FontAtlas(IReadOnlyList<(int Width, int Height)> sizes, IReadOnlyList<(int X, int Y)> places, int width, int height)
    {
        _sizes = sizes;
        _places = places;
        Width = width;
        Height = height;
        GrayAlpha = new byte[width * height * 2];
        for (int i = 0; i < GrayAlpha.Length; i += 2) GrayAlpha[i] = 255;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Two bytes a pixel, row by row from the top: 255, then the coverage.</summary>
    public byte[] GrayAlpha { get; }

    /// <summary>A picture for glyphs of these sizes, in the narrowest power-of-two width at least as wide as the
    /// picture comes out tall.</summary>
    public static FontAtlas For(IReadOnlyList<(int Width, int Height)> glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        int widest = glyphs.Count == 0 ? 0 : glyphs.Max(g => g.Width);
        int width = Math.Max(MinWidth, (int)BitOperations.RoundUpToPowerOf2((uint)(widest + (2 * Gap))));
        while (true)
        {
            var (places, w, h) = AtlasLayout.Pack(glyphs, width, Gap, heightStep: 1);
            if (h <= w || w >= MaxWidth) return new FontAtlas(glyphs, places, w, h);
            width *= 2;
        }
    }

    /// <summary>Where glyph <paramref name="index"/> lies in the picture.</summary>
    public (int X, int Y, int Width, int Height) Place(int index) =>
        (_places[index].X, _places[index].Y, _sizes[index].Width, _sizes[index].Height);

    /// <summary>Writes a glyph's coverage (one byte a pixel, row by row) at its place.</summary>
    public void Draw(int index, ReadOnlySpan<byte> coverage)
    {
        var (x, y, w, h) = Place(index);
        if (coverage.Length < w * h) throw new ArgumentException($"A {w}x{h} glyph needs {w * h} bytes, not {coverage.Length}.", nameof(coverage));
        for (int row = 0; row < h; row++)
        {
            int at = (((y + row) * Width) + x) * 2;
            ReadOnlySpan<byte> line = coverage.Slice(row * w, w);
            for (int col = 0; col < w; col++) GrayAlpha[at + (col * 2) + 1] = line[col];
        }
    }
}
