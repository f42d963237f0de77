namespace Orvane.Engine.Raylib.Rendering;

/// <summary>Fonts are loaded per whole pixel size and text is drawn at exactly that size, never scaled.</summary>
public static class FontSizes
{
    public static int Pixels(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), 4, 256);
}
