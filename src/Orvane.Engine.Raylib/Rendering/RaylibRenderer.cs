using System.Numerics;
using Orvane.Engine.Backend;
using Orvane.Engine.Raylib.Fonts;
using Orvane.Engine.Raylib.Sprites;
using Orvane.Engine.Rendering;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Rendering;

using RColor = Raylib_cs.Color;

/// <summary>
/// Paints the engine's draw list with raylib, in design pixels, into whatever target is bound
/// (the window's scene texture): all of it, or only what falls inside one rectangle of it.
/// Sprites without pixels of this backend are skipped.
/// </summary>
public sealed class RaylibRenderer(FontCache fonts) : IRenderer
{
    private readonly FontCache _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
    private bool _scissor;
    private (int X, int Y, int W, int H) _cut;

    /// <summary>Where each command can leave pixels, as this renderer paints it.</summary>
    public RaylibPaintBounds Bounds { get; } = new(fonts);

    public void Render(DrawList frame) => Render(frame, 0);

    /// <summary>Paints the commands of <paramref name="frame"/> from <paramref name="first"/> on; with a
    /// <paramref name="region"/> (whole pixels), only inside it, skipping commands that cannot reach it.</summary>
    public void Render(DrawList frame, int first, Rect? region = null)
    {
        ArgumentNullException.ThrowIfNull(frame);
        try
        {
            foreach (ref readonly DrawCommand c in frame.Commands[Math.Clamp(first, 0, frame.Count)..])
            {
                if (c.Color.A <= 0) continue;
                if (region is { } r && Bounds.Of(c).Intersect(r).IsEmpty) continue;
                if (!SetScissor(c, region)) continue;
                switch (c.Kind)
                {
                    case DrawKind.FilledRect:
                        RL.DrawRectanglePro(new Rectangle(c.Position, c.Size), c.Pivot * c.Size, c.Rotation, Colors.ToRaylib(c.Color));
                        break;
                    case DrawKind.RectOutline:
                        DrawOutline(c);
                        break;
                    case DrawKind.Sprite:
                        DrawSprite(c);
                        break;
                    case DrawKind.Text:
                        DrawText(c);
                        break;
                }
            }
        }
        finally
        {
            if (_scissor) RL.EndScissorMode();
            _scissor = false;
        }
    }

    /// <summary>The colour of a first command that is an opaque rectangle over the whole design area: the
    /// frame can be cleared to it instead, which costs the software renderer far less than painting it.</summary>
    public static bool TryBackground(DrawList frame, out RColor background)
    {
        ArgumentNullException.ThrowIfNull(frame);
        background = default;
        if (frame.Count == 0) return false;
        ref readonly DrawCommand c = ref frame[0];
        if (c.Kind != DrawKind.FilledRect || c.Clip || c.Rotation != 0 || c.Color.A < 1) return false;
        Vector2 topLeft = c.Position - (c.Pivot * c.Size), bottomRight = topLeft + c.Size;
        if (topLeft.X > 0 || topLeft.Y > 0 || bottomRight.X < GameEngine.DesignWidth || bottomRight.Y < GameEngine.DesignHeight) return false;
        background = Colors.ToRaylib(c.Color);
        return true;
    }

    // Cuts painting to the command's clip and the region, whichever apply; false when nothing is left of it.
    private bool SetScissor(in DrawCommand c, Rect? region)
    {
        bool cut = c.Clip || region.HasValue;
        (int X, int Y, int W, int H) want = default;
        if (cut)
        {
            Rect r = region ?? new Rect(0, 0, GameEngine.DesignWidth, GameEngine.DesignHeight);
            if (c.Clip)
            {
                float x = MathF.Floor(c.ClipRect.X), y = MathF.Floor(c.ClipRect.Y);
                r = r.Intersect(new Rect(x, y, MathF.Max(0, MathF.Ceiling(c.ClipRect.Right) - x), MathF.Max(0, MathF.Ceiling(c.ClipRect.Bottom) - y)));
            }

            if (r.IsEmpty) return false;
            want = ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }

        if (cut == _scissor && (!cut || want == _cut)) return true;
        if (_scissor) RL.EndScissorMode();
        _scissor = cut;
        _cut = want;
        if (cut) RL.BeginScissorMode(want.X, want.Y, want.W, want.H);
        return true;
    }

    private static void DrawOutline(in DrawCommand c)
    {
        RColor colour = Colors.ToRaylib(c.Color);
        float t = MathF.Min(MathF.Max(c.Thickness, 1), MathF.Min(c.Size.X, c.Size.Y) / 2);
        Vector2 origin = c.Pivot * c.Size;
        float w = c.Size.X, h = c.Size.Y;
        // Four bands in the quad's own frame, each turned about the same pivot.
        Edge(c, new Vector2(0, 0), new Vector2(w, t), origin, colour);
        Edge(c, new Vector2(0, h - t), new Vector2(w, t), origin, colour);
        Edge(c, new Vector2(0, t), new Vector2(t, h - (2 * t)), origin, colour);
        Edge(c, new Vector2(w - t, t), new Vector2(t, h - (2 * t)), origin, colour);
    }

    private static void Edge(in DrawCommand c, Vector2 at, Vector2 size, Vector2 origin, RColor colour) =>
        RL.DrawRectanglePro(new Rectangle(c.Position, size), origin - at, c.Rotation, colour);

    private static void DrawSprite(in DrawCommand c)
    {
        if (c.Sprite is not RaylibSprite sprite) return;
        RColor tint = Colors.ToRaylib(c.Color);
        Rectangle full = sprite.Source;
        Rect uv = c.Uv.IsEmpty && c.Uv.X == 0 && c.Uv.Y == 0 ? new Rect(0, 0, 1, 1) : c.Uv;
        var source = new Rectangle(
            full.X + (uv.X * full.Width),
            full.Y + (uv.Y * full.Height),
            uv.Width * full.Width,
            uv.Height * full.Height);
        var dest = new Rectangle(c.Position, c.Size);
        Vector2 origin = c.Pivot * c.Size;

        if (c.Fill == FillMethod.Radial360 && c.FillAmount < 1)
        {
            RadialFill.Draw(sprite.Texture, source, c, tint);
            return;
        }

        if (sprite.Border > 0 && uv == new Rect(0, 0, 1, 1))
        {
            var patch = new NPatchInfo
            {
                Source = source,
                Left = sprite.Border,
                Top = sprite.Border,
                Right = sprite.Border,
                Bottom = sprite.Border,
                Layout = NPatchLayout.NinePatch,
            };
            RL.DrawTextureNPatch(sprite.Texture, patch, dest, origin, c.Rotation, tint);
            return;
        }

        RL.DrawTexturePro(sprite.Texture, source, dest, origin, c.Rotation, tint);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        int size = FontSizes.Pixels(c.FontSize);
        Font font = _fonts.Get(size, c.Text);
        Vector2 pivot = c.Pivot * c.Size;
        RColor colour = Colors.ToRaylib(c.Color);
        foreach (PlacedLine line in TextPlacement.Place(font, c, size))
        {
            if (c.Rotation == 0)
            {
                // Whole pixels keep glyphs sharp: they are drawn at the size they were rasterised at.
                RL.DrawTextEx(font, line.Text, new Vector2(MathF.Round(c.Position.X - pivot.X), MathF.Round(c.Position.Y - pivot.Y)) + line.At, size, 0, colour);
            }
            else
            {
                RL.DrawTextPro(font, line.Text, c.Position, pivot - line.At, c.Rotation, size, 0, colour);
            }
        }
    }
}
