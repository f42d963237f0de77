using System.Numerics;
using Orvane.Engine.Rendering;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Rendering;

/// <summary>
/// Draws the part of a sprite inside a pie that starts at twelve o'clock and runs clockwise for
/// the fill amount, as a fan of textured triangles.
/// </summary>
internal static class RadialFill
{
    private const int Steps = 48;

    public static void Draw(Texture2D texture, Rectangle source, in DrawCommand c, Raylib_cs.Color tint)
    {
        float amount = Math.Clamp(c.FillAmount, 0, 1);
        if (amount <= 0) return;
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * amount));
        float radians = c.Rotation * MathF.PI / 180;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        Vector2 position = c.Position, size = c.Size, pivot = c.Pivot;

        Vector2 World(Vector2 local)
        {
            Vector2 p = (local - pivot) * size;
            return position + new Vector2((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos));
        }

        Vector2 Uv(Vector2 local) => new(
            (source.X + (local.X * source.Width)) / texture.Width,
            (source.Y + (local.Y * source.Height)) / texture.Height);

        var centre = new Vector2(0.5f, 0.5f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Begin resets the batch's texture when the draw mode changes, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 previous = OnSquare(0);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 next = OnSquare(amount * i / steps);
            foreach (Vector2 local in (ReadOnlySpan<Vector2>)[centre, previous, next])
            {
                Vector2 uv = Uv(local), w = World(local);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(w.X, w.Y);
            }

            previous = next;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The point on the unit square's border (0..1, y down) where a ray from the centre at the given turn (0 = up, clockwise) meets it.</summary>
    private static Vector2 OnSquare(float turn)
    {
        float a = turn * 2 * MathF.PI;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float scale = 0.5f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        return new Vector2(0.5f, 0.5f) + (dir * scale);
    }
}
