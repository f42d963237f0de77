namespace Orvane.Engine.Rendering;

/// <summary>Tells whether a new frame looks different from the one on screen, command by command. Differences
/// below what a pixel can show (a hundredth of a pixel or degree, half a colour step; for a draining fill,
/// under half a pixel at its edge) do not count.</summary>
public static class DrawListComparer
{
    private const float Pixel = 0.01f;
    private const float Degree = 0.01f;
    private const float ColourStep = 0.5f / 255f;
    private const float UvStep = 1e-4f;
    private const float HalfPixel = 0.5f;

    public static DrawChange Compare(DrawList shown, DrawList next)
    {
        ArgumentNullException.ThrowIfNull(shown);
        ArgumentNullException.ThrowIfNull(next);
        if (shown.Count != next.Count)
            return DrawChange.Visible;
        ReadOnlySpan<DrawCommand> a = shown.Commands, b = next.Commands;
        var change = DrawChange.None;
        for (int i = 0; i < a.Length; i++)
        {
            DrawChange one = Compare(a[i], b[i]);
            if (one == DrawChange.Visible)
                return one;
            if (one > change)
                change = one;
        }
        return change;
    }

    public static DrawChange Compare(in DrawCommand a, in DrawCommand b)
    {
        if (a.Kind != b.Kind
            || !ReferenceEquals(a.Sprite, b.Sprite)
            || !string.Equals(a.Text, b.Text, StringComparison.Ordinal)
            || a.FontSize != b.FontSize
            || a.Align != b.Align
            || a.Wrap != b.Wrap
            || a.Fill != b.Fill
            || a.Thickness != b.Thickness
            || a.Clip != b.Clip
            || (a.Clip && !Near(a.ClipRect, b.ClipRect))
            || !Near(a.Color, b.Color)
            || MathF.Abs(a.Rotation - b.Rotation) > Degree)
        {
            return DrawChange.Visible;
        }
        bool sameQuad = Near(a.Position, b.Position) && Near(a.Size, b.Size) && Near(a.Pivot, b.Pivot, UvStep) && Near(a.Uv, b.Uv, UvStep);
        if (sameQuad && MathF.Abs(a.FillAmount - b.FillAmount) <= 1e-6f)
            return DrawChange.None;
        // A partial fill cuts its quad and its part of the sprite; that alone is progress, once an edge of the
        // quad has moved by half a pixel or more.
        if (a.FillAmount <= 0f || b.FillAmount <= 0f || !Near(a.Position, b.Position))
            return DrawChange.Visible;
        return EdgesWithin(a, b, HalfPixel) ? DrawChange.None : DrawChange.Progress;
    }

    private static bool EdgesWithin(in DrawCommand a, in DrawCommand b, float step)
    {
        System.Numerics.Vector2 aMin = a.Position - (a.Pivot * a.Size), bMin = b.Position - (b.Pivot * b.Size);
        return Near(aMin, bMin, step) && Near(aMin + a.Size, bMin + b.Size, step);
    }

    private static bool Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float step = Pixel) =>
        MathF.Abs(a.X - b.X) <= step && MathF.Abs(a.Y - b.Y) <= step;

    private static bool Near(Rect a, Rect b, float step = Pixel) =>
        MathF.Abs(a.X - b.X) <= step && MathF.Abs(a.Y - b.Y) <= step
        && MathF.Abs(a.Width - b.Width) <= step && MathF.Abs(a.Height - b.Height) <= step;

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) <= ColourStep && MathF.Abs(a.G - b.G) <= ColourStep
        && MathF.Abs(a.B - b.B) <= ColourStep && MathF.Abs(a.A - b.A) <= ColourStep;
}
