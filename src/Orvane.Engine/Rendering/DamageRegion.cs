namespace Orvane.Engine.Rendering;

/// <summary>
/// The parts of the picture that must be painted again to turn the frame on screen into the next one: around
/// every command that differs in any way between the two lists, its place in both. Outside these rectangles
/// both lists leave the same pixels, so a window that keeps its picture paints only inside them. Lists of the
/// same length are compared command by command; otherwise the commands between the longest equal start and
/// end count as changed (a node that appeared or went). Rectangles are in whole design pixels, with a margin,
/// do not overlap, and are at most <see cref="MaxRects"/>; when they would cover most of the picture, the
/// whole frame is painted instead. Reuses its buffers: a steady frame allocates nothing.
/// </summary>
public sealed class DamageRegion
{
    /// <summary>Rectangles kept at most; more are merged, the pair that grows least first.</summary>
    public const int MaxRects = 8;

    /// <summary>Pixels added around each changed command, for edges that filtering softens.</summary>
    public const int Margin = 2;

    /// <summary>Above this share of the picture, painting the whole frame is simpler and no dearer.</summary>
    public const float WholeShare = 0.6f;

    private readonly List<Rect> _rects = [];

    public IReadOnlyList<Rect> Rects => _rects;

    /// <summary>The pixels the rectangles cover.</summary>
    public float Area
    {
        get
        {
            float area = 0;
            foreach (Rect r in _rects) area += r.Width * r.Height;
            return area;
        }
    }

    /// <summary>Finds what changed from <paramref name="shown"/> to <paramref name="next"/>; true when painting
    /// <see cref="Rects"/> is enough (none when nothing changed), false when the whole frame must be painted.</summary>
    public bool Collect(DrawList shown, DrawList next, IPaintBounds bounds)
    {
        ArgumentNullException.ThrowIfNull(shown);
        ArgumentNullException.ThrowIfNull(next);
        ArgumentNullException.ThrowIfNull(bounds);
        _rects.Clear();
        ReadOnlySpan<DrawCommand> a = shown.Commands, b = next.Commands;
        if (a.Length == b.Length)
        {
            for (int i = 0; i < a.Length; i++)
            {
                if (Same(a[i], b[i])) continue;
                Add(bounds.Of(a[i]));
                Add(bounds.Of(b[i]));
            }
        }
        else
        {
            int start = 0, end = 0, shorter = Math.Min(a.Length, b.Length);
            while (start < shorter && Same(a[start], b[start])) start++;
            while (end < shorter - start && Same(a[^(end + 1)], b[^(end + 1)])) end++;
            foreach (ref readonly DrawCommand c in a[start..^end]) Add(bounds.Of(c));
            foreach (ref readonly DrawCommand c in b[start..^end]) Add(bounds.Of(c));
        }

        if (Area <= WholeShare * GameEngine.DesignWidth * GameEngine.DesignHeight) return true;
        _rects.Clear();
        return false;
    }

    /// <summary>True when both commands paint exactly the same (no tolerance: what is not painted again must
    /// stay exactly as it was).</summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind
        && a.Position == b.Position
        && a.Size == b.Size
        && a.Pivot == b.Pivot
        && a.Rotation == b.Rotation
        && a.Color == b.Color
        && ReferenceEquals(a.Sprite, b.Sprite)
        && a.Uv == b.Uv
        && a.Fill == b.Fill
        && a.FillAmount == b.FillAmount
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize
        && a.Align == b.Align
        && a.Wrap == b.Wrap
        && a.Thickness == b.Thickness
        && a.Clip == b.Clip
        && (!a.Clip || a.ClipRect == b.ClipRect);

    private void Add(Rect box)
    {
        if (box.IsEmpty || float.IsNaN(box.X) || float.IsNaN(box.Y)) return;
        float left = MathF.Max(0, MathF.Floor(box.X) - Margin), top = MathF.Max(0, MathF.Floor(box.Y) - Margin);
        float right = MathF.Min(GameEngine.DesignWidth, MathF.Ceiling(box.Right) + Margin);
        float bottom = MathF.Min(GameEngine.DesignHeight, MathF.Ceiling(box.Bottom) + Margin);
        if (right <= left || bottom <= top) return;
        Absorb(new Rect(left, top, right - left, bottom - top));
        while (_rects.Count > MaxRects) MergeCheapestPair();
    }

    // Adds a rectangle, first swallowing every rectangle it overlaps (and again for what the union overlaps).
    private void Absorb(Rect r)
    {
        for (int i = 0; i < _rects.Count;)
        {
            if (Overlap(_rects[i], r))
            {
                r = Union(_rects[i], r);
                _rects.RemoveAt(i);
                i = 0;
            }
            else
            {
                i++;
            }
        }

        _rects.Add(r);
    }

    private void MergeCheapestPair()
    {
        int bestI = 0, bestJ = 1;
        float best = float.MaxValue;
        for (int i = 0; i < _rects.Count; i++)
        {
            for (int j = i + 1; j < _rects.Count; j++)
            {
                Rect u = Union(_rects[i], _rects[j]);
                float growth = (u.Width * u.Height) - (_rects[i].Width * _rects[i].Height) - (_rects[j].Width * _rects[j].Height);
                if (growth < best)
                {
                    best = growth;
                    bestI = i;
                    bestJ = j;
                }
            }
        }

        Rect merged = Union(_rects[bestI], _rects[bestJ]);
        _rects.RemoveAt(bestJ);
        _rects.RemoveAt(bestI);
        Absorb(merged);
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static Rect Union(Rect a, Rect b)
    {
        float left = MathF.Min(a.X, b.X), top = MathF.Min(a.Y, b.Y);
        return new Rect(left, top, MathF.Max(a.Right, b.Right) - left, MathF.Max(a.Bottom, b.Bottom) - top);
    }
}
