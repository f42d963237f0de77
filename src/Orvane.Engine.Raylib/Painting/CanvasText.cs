/*
 * Lays text out one rune at a time, fetching glyphs from the given rasterizer and blending their
 * masks into a canvas. Draw moves a pen along the line; DrawCentred first finds the width and the
 * vertical extent of the glyph bitmaps, then hands Draw the matching top-left corner. Codepoints
 * the font lacks are skipped without an advance in both measuring and drawing, so they leave no
 * gap.
 */
using System.Text;
using Orvane.Engine.Raylib.Fonts;

namespace Orvane.Engine.Raylib.Painting;

using Color = Raylib_cs.Color;

/// <summary>Paints single-line text into a <see cref="Canvas"/> from CPU-rasterised glyphs.</summary>
public sealed class CanvasText(GlyphRasterizer glyphs)
{
    private readonly GlyphRasterizer _glyphs = glyphs ?? throw new ArgumentNullException(nameof(glyphs));

    public float Measure(string text, int size, float spacing = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        float width = 0;
        int count = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            var g = _glyphs.Glyph(size, rune.Value);
            if (g == null) continue;
            width += g.Advance;
            count++;
        }

        // Spacing falls between glyphs only: three advances of 10 with spacing 2 give 34, not 36.
        return width + (Math.Max(0, count - 1) * spacing);
    }

    /// <summary>Draws <paramref name="text"/> with its line box's top-left corner at (x, y); <paramref name="bold"/> thickens strokes by a pixel.</summary>
    public void Draw(Canvas canvas, string text, float x, float y, int size, Color color, float spacing = 0, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(text);
        float pen = x;
        foreach (Rune rune in text.EnumerateRunes())
        {
            var g = _glyphs.Glyph(size, rune.Value);
            if (g == null) continue;
            // The pen stays fractional and is rounded per glyph, so rounding errors do not add up:
            // from x = 0, with advances of 10 and spacing 0.25, the fifth glyph starts at 41.
            int left = (int)MathF.Round(pen) + g.OffsetX, top = (int)MathF.Round(y) + g.OffsetY;
            canvas.DrawMask(g.Mask, g.Width, g.Height, left, top, color);
            if (bold) canvas.DrawMask(g.Mask, g.Width, g.Height, left + 1, top, color);
            // The extra pixel makes room for the second, shifted mask.
            pen += g.Advance + spacing + (bold ? 1 : 0);
        }
    }

    /// <summary>Draws text centred horizontally on <paramref name="cx"/> and vertically on <paramref name="cy"/> (by the glyphs' ink).</summary>
    public void DrawCentred(Canvas canvas, string text, float cx, float cy, int size, Color color, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        float width = Measure(text, size) + (bold ? text.Length : 0);
        var (inkTop, inkBottom) = InkRows(text, size);
        // Ink rows 4 to 16 have their middle at 10, so with cy = 50 the line box starts at 40.
        Draw(canvas, text, cx - (width / 2), cy - ((inkTop + inkBottom) / 2f), size, color, 0, bold);
    }

    private (int Top, int Bottom) InkRows(string text, int size)
    {
        int top = int.MaxValue, bottom = int.MinValue;
        foreach (Rune rune in text.EnumerateRunes())
        {
            var g = _glyphs.Glyph(size, rune.Value);
            if (g == null || g.Height == 0) continue;
            top = Math.Min(top, g.OffsetY);
            bottom = Math.Max(bottom, g.OffsetY + g.Height);
        }

        // When no glyph has a bitmap of any height, the whole line box counts as ink, so the
        // sentinel values never reach the caller.
        return top == int.MaxValue ? (0, size) : (top, bottom);
    }
}
