using System.Numerics;
using Orvane.Engine.Rendering;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Rendering;

/// <summary>Where the lines of a text command go inside its quad: broken as <see cref="TextLayout"/> breaks
/// them, aligned by the command's alignment. The painter draws them there and the damage bounds measure them
/// there, so both always agree.</summary>
public static class TextPlacement
{
    public static List<PlacedLine> Place(Font font, in DrawCommand c, int size)
    {
        List<string> lines = TextLayout.Lines(font, c.Text ?? "", size, c.Size.X, c.Wrap);
        Vector2 block = TextLayout.Measure(font, lines, size);
        int column = (int)c.Align % 3, row = (int)c.Align / 3;
        float top = row switch
        {
            0 => 0,
            1 => (c.Size.Y - block.Y) / 2,
            _ => c.Size.Y - block.Y,
        };
        var placed = new List<PlacedLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            float width = TextLayout.Width(font, lines[i], size);
            float left = column switch
            {
                0 => 0,
                1 => (c.Size.X - width) / 2,
                _ => c.Size.X - width,
            };
            placed.Add(new PlacedLine(lines[i], new Vector2(MathF.Round(left), MathF.Round(top + (i * size * TextLayout.LineSpacing))), width));
        }

        return placed;
    }
}
