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
        Font font;
        fixed (int* points = cps)
        fixed (byte* type = ".ttf\0"u8)
            font = RL.LoadFontFromMemory((sbyte*)type, _ttf.Data, _ttf.Length, size, points, cps.Length);
        if (font.Texture.Id == RL.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            if (!FellBack)
                _warn($"font: loading NanumGothic at {size}px failed; text falls back to the default font without Hangul");
            FellBack = true;
            return RL.GetFontDefault();
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        ReleaseGlyphImages(font);
        return font;
    }

    // raylib keeps a copy of every glyph's pixels in C memory beside the texture; drawing and measuring read only
    // the glyphs' rectangles, offsets and advances, so the copies go at once. Unloading the font later frees
    // the emptied images as nothing.
    private static unsafe void ReleaseGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref Image image = ref font.Glyphs[i].Image;
            if (image.Data == null) continue;
            RL.UnloadImage(image);
            image.Data = null;
        }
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
