/*
 * Turns text and a font size into a width and height, using the pixel rounding, font cache and
 * width function that drawing uses.
 */
using System.Numerics;
using Orvane.Engine.Backend;
using Orvane.Engine.Raylib.Fonts;

namespace Orvane.Engine.Raylib.Rendering;

/// <summary>Measures single-line text with the same fonts the renderer draws with.</summary>
public sealed class RaylibTextMeasurer(FontCache fonts) : ITextMeasurer
{
    private readonly FontCache _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return Vector2.Zero;
        string s = text.ToString();
        int size = FontSizes.Pixels(fontSize);
        // Height is the rounded, clamped size, not the requested one: 12.6 gives 13, 2 gives 4.
        return new Vector2(TextLayout.Width(_fonts.Get(size, s), s, size), size);
    }
}
