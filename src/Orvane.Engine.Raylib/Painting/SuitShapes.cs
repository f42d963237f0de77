using System.Numerics;

namespace Orvane.Engine.Raylib.Painting;

/// <summary>The four card suits as shapes, built from circles and polygons (the bundled font has no suit glyphs).</summary>
public static class SuitShapes
{
    /// <summary>The suit <paramref name="kind"/> (1 clubs, 2 hearts, 3 diamonds, 4 spades) centred on (cx, cy), <paramref name="size"/> pixels tall.</summary>
    public static Sdf Create(int kind, float cx, float cy, float size) => kind switch
    {
        1 => Club(cx, cy, size),
        2 => Heart(cx, cy, size),
        3 => Diamond(cx, cy, size),
        4 => Spade(cx, cy, size),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Suits are 1 to 4."),
    };

    public static Sdf Heart(float cx, float cy, float size)
    {
        float r = 0.25f * size;
        float lobeY = cy - (0.25f * size);
        float lobeX = 0.23f * size;
        var tip = new Vector2(cx, cy + (0.5f * size));
        var left = new Vector2(cx - lobeX, lobeY);
        var right = new Vector2(cx + lobeX, lobeY);
        var body = Sdf.Polygon(tip, Tangent(tip, left, r, outwardX: -1), left, right, Tangent(tip, right, r, outwardX: 1));
        return Sdf.Union(Sdf.Circle(left.X, left.Y, r), Sdf.Circle(right.X, right.Y, r), body);
    }

    public static Sdf Diamond(float cx, float cy, float size)
    {
        float h = 0.5f * size, w = 0.38f * size;
        return Sdf.Polygon(new(cx, cy - h), new(cx + w, cy), new(cx, cy + h), new(cx - w, cy));
    }

    public static Sdf Spade(float cx, float cy, float size)
    {
        // An upside-down heart over a flared stem.
        var blade = Heart(cx, cy - (0.08f * size), 0.84f * size).FlipVertical(cy - (0.08f * size));
        return Sdf.Union(blade, Stem(cx, cy, size));
    }

    public static Sdf Club(float cx, float cy, float size)
    {
        float r = 0.215f * size;
        return Sdf.Union(
            Sdf.Circle(cx, cy - (0.25f * size), r),
            Sdf.Circle(cx - (0.235f * size), cy + (0.07f * size), r),
            Sdf.Circle(cx + (0.235f * size), cy + (0.07f * size), r),
            Sdf.Circle(cx, cy + (0.02f * size), 0.12f * size),
            Stem(cx, cy, size));
    }

    private static Sdf Stem(float cx, float cy, float size) => Sdf.Polygon(
        new(cx - (0.04f * size), cy),
        new(cx + (0.04f * size), cy),
        new(cx + (0.17f * size), cy + (0.5f * size)),
        new(cx - (0.17f * size), cy + (0.5f * size)));

    /// <summary>The point where a line from <paramref name="from"/> touches the circle, on the side given by <paramref name="outwardX"/>.</summary>
    private static Vector2 Tangent(Vector2 from, Vector2 centre, float radius, int outwardX)
    {
        var v = from - centre;
        float d = v.Length();
        float angle = MathF.Acos(Math.Clamp(radius / d, -1, 1));
        var u = v / d;
        Vector2 a = centre + (Rotate(u, angle) * radius);
        Vector2 b = centre + (Rotate(u, -angle) * radius);
        return (a.X - centre.X) * outwardX > (b.X - centre.X) * outwardX ? a : b;
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }
}
