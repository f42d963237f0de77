using Raylib_cs;

namespace Orvane.Engine.Raylib.Fonts;

/// <summary>
/// GPU fonts of the bundled TrueType file, one per pixel size, each holding only the glyphs that
/// text at that size has needed so far. When text brings a new character the font of that size
/// is rebuilt at once: raylib's pending draw batch is flushed first, so nothing already queued
/// still points at the old font texture when it is released.
/// </summary>
public sealed class FontCache : IDisposable
{
    private readonly FontFile _ttf;
    private readonly Action<string> _warn;
    private readonly Dictionary<int, Entry> _fonts = [];
    private bool _disposed;

    public FontCache(FontFile ttf, Action<string> warn)
    {
        _ttf = ttf ?? throw new ArgumentNullException(nameof(ttf));
        _warn = warn ?? throw new ArgumentNullException(nameof(warn));
    }

    /// <summary>True after a load fell back to raylib's default font (no Hangul); the warning was logged once.</summary>
    public bool FellBack { get; private set; }

    /// <summary>The font for <paramref name="size"/> pixels, noting the codepoints of <paramref name="text"/>.</summary>
    public Font Get(int size, string text)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        size = Math.Clamp(size, 4, 256);
        if (!_fonts.TryGetValue(size, out var entry))
        {
            entry = new Entry();
            entry.Codepoints.Add(text);
            entry.Font = Load(size, entry.Codepoints);
            _fonts[size] = entry;
            return entry.Font;
        }

        if (entry.Codepoints.Add(text))
        {
            Rlgl.DrawRenderBatchActive();
            Font fresh = Load(size, entry.Codepoints);
            Unload(entry.Font);
            entry.Font = fresh;
            Reloads++;
        }

        return entry.Font;
    }

    /// <summary>How many times a font was rebuilt for new characters (for diagnostics).</summary>
    public int Reloads { get; private set; }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var entry in _fonts.Values) Unload(entry.Font);
        _fonts.Clear();
    }

    private unsafe Font Load(int size, CodepointSet codepoints)
    {
        int[] cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (int* points = cps)
            glyphs = RL.LoadFontData(_ttf.Data, _ttf.Length, size, points, cps.Length, FontType.Default);
        Font font = glyphs == null ? default : Pack(size, glyphs, cps.Length);
        if (font.Texture.Id == 0)
        {
            if (glyphs != null) RL.UnloadFontData(glyphs, cps.Length);
            if (!FellBack)
                _warn($"font: loading NanumGothic at {size}px failed; text falls back to the default font without Hangul");
            FellBack = true;
            return RL.GetFontDefault();
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    // The font raylib would build from these glyphs, on a picture packed by FontAtlas. The glyph images go once
    // they are in the picture: drawing and measuring read only the glyphs' rectangles, offsets and advances.
    private static unsafe Font Pack(int size, GlyphInfo* glyphs, int count)
    {
        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++)
            sizes[i] = (Math.Max(0, glyphs[i].Image.Width), Math.Max(0, glyphs[i].Image.Height));
        var atlas = FontAtlas.For(sizes);
        for (int i = 0; i < count; i++)
        {
            ref Image image = ref glyphs[i].Image;
            var (w, h) = sizes[i];
            if (image.Data != null && image.Format == PixelFormat.UncompressedGrayscale)
                atlas.Draw(i, new ReadOnlySpan<byte>(image.Data, w * h));
            if (image.Data != null) RL.UnloadImage(image);
            image.Data = null;
        }

        var texture = default(Texture2D);
        fixed (byte* pixels = atlas.GrayAlpha)
        {
            var picture = new Image { Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(picture);
        }

        if (texture.Id == 0) return default;
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var (x, y, w, h) = atlas.Place(i);
            recs[i] = new Rectangle(x, y, w, h);
        }

        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = FontAtlas.GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
    }

    private sealed class Entry
    {
        public CodepointSet Codepoints { get; } = new();

        public Font Font { get; set; }
    }
}
