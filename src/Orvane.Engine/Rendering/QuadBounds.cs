using System.Numerics;

namespace Orvane.Engine.Rendering;

/// <summary>The screen-aligned box around a command's quad, turned about its pivot as the backend turns it,
/// and cut to the command's clip. Holds every pixel of rectangles, outlines and sprites (whole, nine-slice or
/// filled); text can reach outside its quad, so a backend measures it itself (<see cref="Turned"/>).</summary>
public sealed class QuadBounds : IPaintBounds
{
    public static QuadBounds Instance { get; } = new();

    public Rect Of(in DrawCommand command)
    {
        if (command.Color.A <= 0f) return default;
        return Clipped(command, Turned(command, new Rect(0, 0, command.Size.X, command.Size.Y)));
    }

    /// <summary>The box around <paramref name="local"/>, a rectangle in the command's own frame (its quad's
    /// top-left corner at 0,0 before turning), placed and turned as the command's quad is.</summary>
    public static Rect Turned(in DrawCommand command, Rect local)
    {
        Vector2 origin = command.Pivot * command.Size;
        float left = local.X - origin.X, top = local.Y - origin.Y, right = local.Right - origin.X, bottom = local.Bottom - origin.Y;
        if (command.Rotation == 0f)
            return new Rect(command.Position.X + left, command.Position.Y + top, right - left, bottom - top);

        float radians = command.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector2 corner in (ReadOnlySpan<Vector2>)[new(left, top), new(right, top), new(left, bottom), new(right, bottom)])
        {
            float x = command.Position.X + (corner.X * cos) - (corner.Y * sin);
            float y = command.Position.Y + (corner.X * sin) + (corner.Y * cos);
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }

        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary><paramref name="box"/> cut to the command's clip, when it has one.</summary>
    public static Rect Clipped(in DrawCommand command, Rect box) => command.Clip ? box.Intersect(command.ClipRect) : box;
}
