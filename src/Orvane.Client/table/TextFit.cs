using Orvane.Engine.Backend;

namespace Orvane.Module.Poker13;

/// <summary>Shortens a text with an ellipsis so that it fits a width, whole characters at a time.</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    public static string Ellipsize(ITextMeasurer measurer, string text, float fontSize, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        if (string.IsNullOrEmpty(text) || maxWidth <= 0f || measurer.Measure(text, fontSize).X <= maxWidth)
            return text ?? string.Empty;
        var runes = text.EnumerateRunes().Select(r => r.ToString()).ToList();
        for (int keep = runes.Count - 1; keep > 0; keep--)
        {
            string candidate = string.Concat(runes.Take(keep)).TrimEnd() + Ellipsis;
            if (measurer.Measure(candidate, fontSize).X <= maxWidth)
                return candidate;
        }
        return Ellipsis;
    }
}
