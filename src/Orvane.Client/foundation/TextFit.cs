using Orvane.Engine.Backend;
using Orvane.Engine.Widgets;

namespace Orvane;

/// <summary>Shortens a text with an ellipsis so that it fits a width, whole characters at a time: the one way a long
/// name is shown in the lobby and at the table.</summary>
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

    /// <summary>Shows <paramref name="text"/> on the label, shortened to the label's width less
    /// <paramref name="reserved"/> pixels and followed by <paramref name="suffix"/>, which is always shown whole.
    /// A label outside a scene shows the text as it is.</summary>
    public static void Fit(Label? label, string text, string suffix = "", float reserved = 0f)
    {
        if (label is null)
            return;
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(suffix);
        if (label.Node.Engine is not { } engine)
        {
            label.Text = text + suffix;
            return;
        }
        float room = label.Node.Size.X - reserved - (suffix.Length == 0 ? 0f : engine.TextMeasurer.Measure(suffix, label.FontSize).X);
        label.Text = Ellipsize(engine.TextMeasurer, text, label.FontSize, room) + suffix;
    }

    /// <summary>Shows <paramref name="text"/> in a field that only displays it, shortened to the field's width.</summary>
    public static void Fit(InputField? field, string text)
    {
        if (field is null)
            return;
        ArgumentNullException.ThrowIfNull(text);
        field.Text = field.Node.Engine is { } engine
            ? Ellipsize(engine.TextMeasurer, text, field.FontSize, field.Node.Size.X - (2f * InputField.TextInset))
            : text;
    }
}
