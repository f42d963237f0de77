namespace Orvane.Engine.Raylib.Painting;

/// <summary>An axis-aligned box in pixels that encloses a shape, used to limit the pixels visited.</summary>
public readonly record struct Bounds(float Left, float Top, float Right, float Bottom)
{
    public static Bounds Around(float cx, float cy, float rx, float ry) => new(cx - rx, cy - ry, cx + rx, cy + ry);

    public Bounds Union(Bounds other) =>
        new(MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

    public Bounds Inflate(float by) => new(Left - by, Top - by, Right + by, Bottom + by);

    public Bounds Offset(float dx, float dy) => new(Left + dx, Top + dy, Right + dx, Bottom + dy);
}
