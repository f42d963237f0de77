/*
 * Describes shapes for the canvas as a distance delegate plus a bounding box. The factories build
 * basic shapes, and the combining methods return a new shape whose delegate calls those of its
 * operands, so one Distance call walks the whole tree of shapes. Canvas.Fill uses the box to
 * choose which pixels to visit and the distance at each pixel centre to work out coverage. A
 * shape's delegate and box are fixed once it is constructed.
 */
using System.Numerics;

namespace Orvane.Engine.Raylib.Painting;

/// <summary>
/// A shape as a signed distance function: negative inside, positive outside, in pixels,
/// together with a box that encloses it. Shapes combine by union, intersection and subtraction.
/// </summary>
public sealed class Sdf
{
    private readonly Func<Vector2, float> _distance;

    /// <summary>
    /// The box must enclose the whole shape and is not checked against the function: Canvas.Fill
    /// visits only the box plus a small margin, so anything further out is cut off.
    /// </summary>
    public Sdf(Func<Vector2, float> distance, Bounds bounds)
    {
        _distance = distance ?? throw new ArgumentNullException(nameof(distance));
        Bounds = bounds;
    }

    public Bounds Bounds { get; }

    public float Distance(Vector2 p) => _distance(p);

    public static Sdf Circle(float cx, float cy, float radius)
    {
        var c = new Vector2(cx, cy);
        return new Sdf(p => Vector2.Distance(p, c) - radius, Bounds.Around(cx, cy, radius, radius));
    }

    public static Sdf Ellipse(float cx, float cy, float rx, float ry)
    {
        // A cheap approximation, exact on the axes; good enough for a one-pixel edge ramp.
        var c = new Vector2(cx, cy);
        // The scaled length below is 1 on the edge, which gives 0 there, and the shorter radius
        // turns the rest into pixels: with radii 10 and 5 the centre gives -5.
        float k = MathF.Min(rx, ry);
        return new Sdf(
            p =>
            {
                var q = (p - c) / new Vector2(rx, ry);
                return (q.Length() - 1) * k;
            },
            Bounds.Around(cx, cy, rx, ry));
    }

    public static Sdf RoundedRect(float x, float y, float width, float height, float radius)
    {
        var half = new Vector2(width / 2, height / 2);
        var centre = new Vector2(x, y) + half;
        // A radius above half the shorter side would make the corner arcs overlap, so it is capped
        // there.
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return new Sdf(
            p =>
            {
                // Symmetry folds the four corners into one, and q is measured from the centre of
                // that corner's arc. Outside, the first term of the sum counts; inside, the
                // second: a 20 by 10 box with radius 2 has q = (-8, -3) at its centre, giving -3 -
                // 2 = -5.
                var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
            },
            new Bounds(x, y, x + width, y + height));
    }

    public static Sdf Rect(float x, float y, float width, float height) => RoundedRect(x, y, width, height, 0);

    /// <summary>An exact distance to a simple polygon given by its corners in order.</summary>
    public static Sdf Polygon(params Vector2[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 3) throw new ArgumentException("A polygon needs at least three corners.", nameof(corners));
        // The delegate runs later, so a copy keeps the caller's changes to the array from moving
        // the corners out of the box.
        var v = (Vector2[])corners.Clone();
        var bounds = new Bounds(v.Min(c => c.X), v.Min(c => c.Y), v.Max(c => c.X), v.Max(c => c.Y));
        return new Sdf(p => PolygonDistance(v, p), bounds);
    }

    /// <summary>A segment with round ends and the given half thickness.</summary>
    public static Sdf Capsule(Vector2 a, Vector2 b, float halfWidth)
    {
        var bounds = new Bounds(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)).Inflate(halfWidth);
        return new Sdf(
            p =>
            {
                var pa = p - a;
                var ba = b - a;
                // The nearest point's place along the segment, clamped so that points past an end
                // measure to that end and make it round. From (0,0) to (10,0) with half width 2,
                // the point (13,4) gets h = 1 and distance 5 - 2 = 3.
                float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
                return (pa - (ba * h)).Length() - halfWidth;
            },
            bounds);
    }

    public static Sdf Union(params Sdf[] shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        var parts = (Sdf[])shapes.Clone();
        // The box starts from the first shape, so at least one is required.
        var bounds = parts.Skip(1).Aggregate(parts[0].Bounds, (b, s) => b.Union(s.Bounds));
        return new Sdf(
            p =>
            {
                float d = float.MaxValue;
                foreach (var s in parts) d = MathF.Min(d, s.Distance(p));
                return d;
            },
            bounds);
    }

    public Sdf Intersect(Sdf other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // A point inside both shapes lies in both boxes, so their overlap is enough.
        var b = new Bounds(
            MathF.Max(Bounds.Left, other.Bounds.Left),
            MathF.Max(Bounds.Top, other.Bounds.Top),
            MathF.Min(Bounds.Right, other.Bounds.Right),
            MathF.Min(Bounds.Bottom, other.Bounds.Bottom));
        return new Sdf(p => MathF.Max(Distance(p), other.Distance(p)), b);
    }

    public Sdf Subtract(Sdf other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Negating the other distance swaps its inside and outside; cutting only removes area, so
        // the box can stay.
        return new Sdf(p => MathF.Max(Distance(p), -other.Distance(p)), Bounds);
    }

    /// <summary>The shape grown (positive) or shrunk (negative) by a margin, with rounded corners.</summary>
    public Sdf Grow(float by) => new(p => Distance(p) - by, Bounds.Inflate(MathF.Max(by, 0)));

    public Sdf Offset(float dx, float dy)
    {
        var d = new Vector2(dx, dy);
        // Moving the sample point back by d moves the shape forward by d.
        return new Sdf(p => Distance(p - d), Bounds.Offset(dx, dy));
    }

    /// <summary>The shape turned upside down about the horizontal line y = <paramref name="axisY"/>.</summary>
    public Sdf FlipVertical(float axisY)
    {
        // Mirroring swaps top and bottom: about y = 50, a box from 10 to 30 becomes 70 to 90.
        var b = new Bounds(Bounds.Left, (2 * axisY) - Bounds.Bottom, Bounds.Right, (2 * axisY) - Bounds.Top);
        return new Sdf(p => Distance(new Vector2(p.X, (2 * axisY) - p.Y)), b);
    }

    public static Sdf Outline(Sdf shape, float halfWidth)
    {
        ArgumentNullException.ThrowIfNull(shape);
        // Half of the band lies outside the original edge, so the box has to grow by that much.
        return new Sdf(p => MathF.Abs(shape.Distance(p)) - halfWidth, shape.Bounds.Inflate(halfWidth));
    }

    private static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        // Distances stay squared until the end, so a single square root is enough.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        // Starting j at the last corner includes the edge that closes the polygon.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            // The sign flips at each edge that a horizontal ray from p crosses, so an odd number
            // of crossings means inside. In the square (0,0), (10,0), (10,10), (0,10), the point
            // (5,5) flips once, at the right edge, and gets -5.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }

        return s * MathF.Sqrt(d);
    }
}
