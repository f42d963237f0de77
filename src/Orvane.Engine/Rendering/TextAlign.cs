namespace Orvane.Engine.Rendering;

/// <summary>Where a text sits inside its rectangle: three rows by three columns.</summary>
public enum TextAlign : byte
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
