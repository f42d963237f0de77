using System.Numerics;

namespace Orvane.Engine.Rendering;

/// <summary>What a graphic needs to paint itself: its node's world transform, the alpha and clip inherited
/// from above.</summary>
public readonly struct PaintContext(Matrix3x2 world, float alpha, bool clip, Rect clipRect)
{
    public Matrix3x2 World { get; } = world;
    public float Alpha { get; } = alpha;
    public bool Clip { get; } = clip;
    public Rect ClipRect { get; } = clipRect;

    /// <summary>Fills the quad, clip and alpha-multiplied colour of a command for <paramref name="node"/>.</summary>
    public void Place(ref DrawCommand cmd, Node node, Color color)
    {
        Matrix3x2 m = World;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        cmd.Position = m.Translation;
        cmd.Size = new Vector2(node.Size.X * sx, node.Size.Y * sy);
        cmd.Pivot = node.Pivot;
        cmd.Rotation = m.M12 == 0f && m.M11 >= 0f ? 0f : MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        cmd.Color = color.WithAlpha(color.A * Alpha);
        cmd.Clip = Clip;
        cmd.ClipRect = ClipRect;
        cmd.Uv = new Rect(0f, 0f, 1f, 1f);
    }

    /// <summary>As <see cref="Place"/>, with the rectangle shrunk by an inset on each side (in the node's units).</summary>
    public void PlaceInset(ref DrawCommand cmd, Node node, Color color, float insetX, float insetY)
    {
        Place(ref cmd, node, color);
        Vector2 size = node.Size;
        float w = MathF.Max(0f, size.X - 2f * insetX);
        float h = MathF.Max(0f, size.Y - 2f * insetY);
        float scaleX = size.X > 0f ? cmd.Size.X / size.X : 0f;
        float scaleY = size.Y > 0f ? cmd.Size.Y / size.Y : 0f;
        cmd.Pivot = new Vector2(
            w > 0f ? (node.Pivot.X * size.X - insetX) / w : 0.5f,
            h > 0f ? (node.Pivot.Y * size.Y - insetY) / h : 0.5f);
        cmd.Size = new Vector2(w * scaleX, h * scaleY);
    }

    /// <summary>A point of the node's own space (origin at its pivot) in design pixels.</summary>
    public Vector2 ToWorld(Vector2 local) => Vector2.Transform(local, World);
}
