using System.Text;

namespace Orvane.Engine.Raylib.Fonts;

/// <summary>
/// The distinct codepoints that text at one font size has asked for, always including printable
/// ASCII. <see cref="Add(string)"/> reports whether anything new arrived, so the font is rebuilt
/// only when its glyph set really grows.
/// </summary>
public sealed class CodepointSet
{
    private readonly SortedSet<int> _codepoints = [];

    public CodepointSet()
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public int Count => _codepoints.Count;

    /// <summary>Adds the codepoints of <paramref name="text"/>; true when at least one was new.</summary>
    public bool Add(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool grew = false;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value < 32) continue; // control characters have no glyph
            grew |= _codepoints.Add(rune.Value);
        }

        return grew;
    }

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>The codepoints in ascending order, each once.</summary>
    public int[] ToArray() => [.. _codepoints];
}
