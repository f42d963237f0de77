/*
 * Holds a window size and converts it from and to text. Parse enforces the limits below, but the
 * constructor does not, so a size built directly can lie outside them.
 */
using System.Globalization;

namespace Orvane.Desktop.Configuration;

/// <summary>The window's size in screen pixels, written "1280x720".</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    public const int MaxWidth = 7680;
    public const int MaxHeight = 4320;

    /// <summary>
    /// Differs from default(WindowSize), which is 0x0.
    /// </summary>
    public static WindowSize Default { get; } = new(1280, 720);

    /// <summary>Reads "WIDTHxHEIGHT"; null with the reason when the text is not a usable size.</summary>
    public static WindowSize? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] parts = text.Trim().Split('x', 'X');
        // Only the outer spaces were trimmed, so "1280 x 720" fails, as does "1280x720x2" with its
        // three parts.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height))
        {
            error = $"\"{text}\" is not a window size such as 1280x720";
            return null;
        }

        // Both limits are inclusive: 320x180 passes, 319x180 does not.
        if (width is < MinWidth or > MaxWidth || height is < MinHeight or > MaxHeight)
        {
            error = $"\"{text}\" is outside {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}";
            return null;
        }

        error = null;
        return new WindowSize(width, height);
    }

    /// <summary>
    /// SettingsFile.Save stores this form, so Parse must stay able to read it.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
