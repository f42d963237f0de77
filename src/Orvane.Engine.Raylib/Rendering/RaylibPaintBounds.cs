using Orvane.Engine.Raylib.Fonts;
using Orvane.Engine.Rendering;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Rendering;

/// <summary>Where <see cref="RaylibRenderer"/> can leave pixels for a command: its quad, or for text the lines
/// as placed, widened by the glyphs' padding and a quarter of the size for strokes that reach past a
/// character's advance or the line's height.</summary>
public sealed class RaylibPaintBounds(FontCache fonts) : IPaintBounds
{
    private readonly FontCache _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    public Rect Of(in DrawCommand command)
    {
        if (command.Kind != DrawKind.Text) return QuadBounds.Instance.Of(command);
        if (command.Color.A <= 0f || string.IsNullOrEmpty(command.Text) || command.FontSize <= 0) return default;
        int size = FontSizes.Pixels(command.FontSize);
        Font font = _fonts.Get(size, command.Text);
        float pad = font.GlyphPadding + (size / 4f) + 1;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (PlacedLine line in TextPlacement.Place(font, command, size))
        {
            left = MathF.Min(left, line.At.X - pad);
            top = MathF.Min(top, line.At.Y - pad);
            right = MathF.Max(right, line.At.X + line.Width + pad);
            bottom = MathF.Max(bottom, line.At.Y + size + pad);
        }

        if (right < left) return default;
        return QuadBounds.Clipped(command, QuadBounds.Turned(command, new Rect(left, top, right - left, bottom - top)));
    }
}
