/*
 * Holds the colours UiPainter draws with as shared read-only values, next to stateless helpers
 * that blend two colours, swap an alpha or convert from hue, saturation and value.
 */
namespace Orvane.Engine.Raylib.Sprites;

using Color = Raylib_cs.Color;

/// <summary>The colours of the generated art, in one place so the table looks of a piece.</summary>
public static class Palette
{
    public static readonly Color CardRed = new(198, 40, 40, 255);
    public static readonly Color CardBlack = new(31, 35, 40, 255);
    public static readonly Color CardGreen = new(18, 120, 58, 255);
    public static readonly Color CardBlue = new(22, 78, 186, 255);
    public static readonly Color CardPaperTop = new(255, 255, 255, 255);
    public static readonly Color CardPaperBottom = new(243, 239, 230, 255);
    public static readonly Color CardEdge = new(176, 168, 152, 255);
    /// <summary>
    /// An alpha of 90 out of 255 is about 35 % opaque, so what lies beneath stays visible.
    /// </summary>
    public static readonly Color Shadow = new(0, 0, 0, 90);
    public static readonly Color BackTop = new(36, 66, 150, 255);
    public static readonly Color BackBottom = new(20, 36, 92, 255);
    public static readonly Color Gold = new(232, 192, 84, 255);
    public static readonly Color GoldDark = new(160, 118, 30, 255);
    public static readonly Color FeltCentre = new(36, 122, 74, 255);
    public static readonly Color FeltEdge = new(12, 58, 36, 255);
    public static readonly Color PanelTop = new(30, 40, 48, 235);
    public static readonly Color PanelBottom = new(18, 24, 30, 235);
    public static readonly Color ButtonTop = new(255, 255, 255, 255);
    public static readonly Color ButtonBottom = new(214, 214, 214, 255);

    /// <summary>
    /// Moves each channel, alpha included, from a towards b and drops the fraction: halfway from
    /// ButtonTop to ButtonBottom, 255 - 41 * 0.5 = 234.5 becomes 234.
    /// </summary>
    public static Color Mix(Color a, Color b, float t)
    {
        // Callers rely on this clamp: the felt passes up to 1.02 and the input box passes y / 12,
        // which exceeds 1 below row 12.
        t = Math.Clamp(t, 0, 1);
        return new Color(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }

    /// <summary>
    /// Replaces the alpha rather than scaling it, so the alpha c already had is lost.
    /// </summary>
    public static Color WithAlpha(Color c, byte alpha) => new(c.R, c.G, c.B, alpha);

    /// <summary>A colour from hue (0-360), saturation and value (0-1).</summary>
    public static Color FromHsv(float hue, float saturation, float value)
    {
        Color c = RL.ColorFromHSV(hue, saturation, value);
        return c;
    }
}
