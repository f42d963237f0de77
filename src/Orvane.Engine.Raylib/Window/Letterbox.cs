using System.Numerics;

namespace Orvane.Engine.Raylib.Window;

/// <summary>
/// Fits the fixed design resolution into a window of any size, keeping the aspect ratio with
/// bars on two sides, and maps window positions back to design pixels.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float DesignWidth, float DesignHeight)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float designWidth, float designHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designHeight);
        float scale = MathF.Max(0, MathF.Min(windowWidth / designWidth, windowHeight / designHeight));
        return new Letterbox(
            scale,
            MathF.Floor((windowWidth - (designWidth * scale)) / 2),
            MathF.Floor((windowHeight - (designHeight * scale)) / 2),
            designWidth,
            designHeight);
    }

    /// <summary>Where the design picture lands in the window (x, y, width, height).</summary>
    public (float X, float Y, float Width, float Height) Destination => (OffsetX, OffsetY, DesignWidth * Scale, DesignHeight * Scale);

    /// <summary>A window position in design pixels (outside the picture it lies outside 0..design size).</summary>
    public Vector2 ToDesign(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A design position in window pixels.</summary>
    public Vector2 ToWindow(Vector2 design) => new((design.X * Scale) + OffsetX, (design.Y * Scale) + OffsetY);
}
