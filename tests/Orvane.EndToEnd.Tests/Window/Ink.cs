/*
 * Classifies a pixel by fixed thresholds on its red, green and blue bytes, ignoring alpha; the
 * classes may overlap, so white (255, 255, 255) is both Paper and Bright.
 */
using Raylib_cs;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>Colour classes the pixel checks look for.</summary>
public static class Ink
{
    public static bool Gold(Color c) => c.R > 190 && c.G > 150 && c.B < 130 && c.R > c.B + 80;

    public static bool Red(Color c) => c.R > 150 && c.G < 90 && c.B < 90;

    public static bool Dark(Color c) => c.R < 90 && c.G < 90 && c.B < 90;

    public static bool Paper(Color c) => c.R > 225 && c.G > 225 && c.B > 215;

    public static bool Bright(Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    public static bool Felt(Color c) => c.G > c.R + 25 && c.G > c.B + 10;
}
