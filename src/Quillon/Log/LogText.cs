using System.Text;

namespace Quillon.Log;

/// <summary>Makes text that came from outside safe to put into one log line.</summary>
public static class LogText
{
    public const int MaxLength = 64;

    /// <summary>The text with control and invisible characters shown as \u escapes (so a peer can't start
    /// a line of its own or hide what it sent), cut to <see cref="MaxLength"/> characters.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var clean = new StringBuilder(Math.Min(text.Length, MaxLength) + 8);
        foreach (char c in text.Length > MaxLength ? text.AsSpan(0, MaxLength) : text.AsSpan())
        {
            if (char.IsControl(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                clean.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else
                clean.Append(c);
        }
        if (text.Length > MaxLength)
            clean.Append('…');
        return clean.ToString();
    }
}
