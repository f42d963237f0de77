using System.Numerics;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Rendering;

/// <summary>Splits text into the lines the renderer draws: at line breaks and, when wrapping, at spaces (or anywhere in a word too long for the width).</summary>
public static class TextLayout
{
    /// <summary>Line height for text of several lines, relative to the font size.</summary>
    public const float LineSpacing = 1.25f;

    public static float Width(Font font, string text, float size) => text.Length == 0 ? 0 : RL.MeasureTextEx(font, text, size, 0).X;

    public static List<string> Lines(Font font, string text, float size, float maxWidth, bool wrap)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || Width(font, paragraph, size) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            Wrap(font, paragraph, size, maxWidth, lines);
        }

        return lines;
    }

    public static Vector2 Measure(Font font, IReadOnlyList<string> lines, float size)
    {
        float width = 0;
        foreach (string line in lines) width = MathF.Max(width, Width(font, line, size));
        float height = lines.Count <= 1 ? size : size + ((lines.Count - 1) * size * LineSpacing);
        return new Vector2(width, height);
    }

    private static void Wrap(Font font, string paragraph, float size, float maxWidth, List<string> lines)
    {
        string current = "";
        foreach (string word in paragraph.Split(' '))
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (Width(font, candidate, size) <= maxWidth)
            {
                current = candidate;
                continue;
            }

            if (current.Length > 0) lines.Add(current);
            current = word;
            // A word wider than the line (Hangul sentences often have long runs) breaks between characters.
            while (current.Length > 1 && Width(font, current, size) > maxWidth)
            {
                int fit = 1;
                while (fit < current.Length && Width(font, current[..(fit + 1)], size) <= maxWidth) fit++;
                if (char.IsHighSurrogate(current[fit - 1]) && fit < current.Length) fit++;
                lines.Add(current[..fit]);
                current = current[fit..];
            }
        }

        lines.Add(current);
    }
}
