using Raylib_cs;

namespace Orvane.Engine.Raylib.Fonts;

/// <summary>
/// Rasterises glyphs of a TrueType font on the CPU (no GPU context needed), for painting text
/// into generated sprites. Glyphs are cached per pixel size.
/// </summary>
public sealed class GlyphRasterizer(FontFile ttf)
{
    private readonly FontFile _ttf = ttf ?? throw new ArgumentNullException(nameof(ttf));
    private readonly Dictionary<(int Size, int Codepoint), GlyphBitmap?> _cache = [];
    private readonly Lock _lock = new();

    public GlyphRasterizer(byte[] ttf)
        : this(FontFile.FromBytes(ttf))
    {
    }

    /// <summary>The glyph, or null when the font has none for the codepoint. Safe to call from several threads.</summary>
    public GlyphBitmap? Glyph(int size, int codepoint)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue((size, codepoint), out var known)) return known;
            var glyph = Rasterise(size, codepoint);
            _cache[(size, codepoint)] = glyph;
            return glyph;
        }
    }

    private unsafe GlyphBitmap? Rasterise(int size, int codepoint)
    {
        int cp = codepoint;
        GlyphInfo* glyphs;
        glyphs = RL.LoadFontData(_ttf.Data, _ttf.Length, size, &cp, 1, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            GlyphInfo g = glyphs[0];
            int w = g.Image.Width, h = g.Image.Height;
            var mask = new byte[Math.Max(0, w * h)];
            if (g.Image.Data != null && g.Image.Format == PixelFormat.UncompressedGrayscale)
                new ReadOnlySpan<byte>(g.Image.Data, mask.Length).CopyTo(mask);
            int advance = g.AdvanceX != 0 ? g.AdvanceX : w;
            return new GlyphBitmap(codepoint, g.OffsetX, g.OffsetY, advance, w, h, mask);
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }
}
