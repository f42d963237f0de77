/*
 * Draws each interface sprite into a new canvas by filling and stroking Sdf shapes from back to
 * front, so later calls cover earlier ones. The methods keep no state between calls, which lets
 * SpriteCatalogue run them on pool threads side by side. The border constants travel with their
 * pictures into the atlas regions as nine-slice corner sizes, so a change to a shape's inset or
 * corner radius has to be matched there.
 */
using System.Numerics;
using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

using Color = Raylib_cs.Color;

/// <summary>Paints the interface pieces: table felt, buttons, panels, input boxes, toggles and highlight frames.</summary>
public static class UiPainter
{
    public static Canvas White()
    {
        // The rectangle overhangs the canvas by 2 pixels on each side, which keeps its edge away
        // from the outermost pixels.
        var canvas = new Canvas(8, 8);
        canvas.Fill(Sdf.Rect(-2, -2, 12, 12), new Color(255, 255, 255, 255));
        return canvas;
    }

    /// <summary>Green baize with a lit centre and darker rim; small, since it is stretched with bilinear filtering.</summary>
    public static Canvas Felt()
    {
        const int w = 320, h = 180;
        var canvas = new Canvas(w, h);
        var centre = new Vector2(w / 2f, h / 2.2f);
        canvas.Fill(Sdf.Rect(-2, -2, w + 4, h + 4), (x, y) =>
        {
            // Dividing by 198.4 and 122.4 makes the light an ellipse: the middle of the left edge
            // gets 160 / 198.4 = 0.81, while the lower corners reach 1.14 and are clamped to 1.
            var d = (new Vector2(x, y) - centre) / new Vector2(w * 0.62f, h * 0.68f);
            // The exponent widens the lit middle: a distance of 0.5 gives only 0.33 of the way to
            // the rim colour.
            float t = MathF.Pow(Math.Clamp(d.Length(), 0, 1), 1.6f);
            // A faint weave keeps large areas from looking flat.
            float weave = ((((int)x + (int)y) & 1) == 0) ? 0.02f : -0.02f;
            return Palette.Mix(Palette.FeltCentre, Palette.FeltEdge, t + weave);
        });
        return canvas;
    }

    public const int ButtonBorder = 14;

    public static Canvas Button()
    {
        var canvas = new Canvas(48, 48);
        var body = Sdf.RoundedRect(1, 1, 46, 44, 12);
        // Painted before the body and 2 pixels lower, so only the part outside the body remains as
        // a shadow.
        canvas.Fill(body.Offset(0, 2), new Color(0, 0, 0, 80), softness: 3);
        canvas.Fill(body, (_, y) => Palette.Mix(Palette.ButtonTop, Palette.ButtonBottom, y / 46));
        canvas.Stroke(body, new Color(0, 0, 0, 70), 1);
        // The inset of 1.5 takes the radius from 12 to 10.5, keeping the line parallel to the
        // body; the intersection limits it to the top 10 rows.
        canvas.Stroke(Sdf.RoundedRect(2.5f, 2.5f, 43, 41, 10.5f).Intersect(Sdf.Rect(0, 0, 48, 10)), new Color(255, 255, 255, 200), 1);
        return canvas;
    }

    /// <summary>
    /// Body inset 3 plus radius 16 is 19, so the rounded corners stay inside the unstretched
    /// slices.
    /// </summary>
    public const int PanelBorder = 20;

    public static Canvas Panel()
    {
        var canvas = new Canvas(64, 64);
        var body = Sdf.RoundedRect(3, 2, 58, 58, 16);
        canvas.Fill(body.Offset(0, 2), new Color(0, 0, 0, 110), softness: 5);
        canvas.Fill(body, (_, y) => Palette.Mix(Palette.PanelTop, Palette.PanelBottom, y / 64));
        canvas.Stroke(body, Palette.WithAlpha(Palette.Gold, 150), 1.5f);
        return canvas;
    }

    public const int InputBorder = 10;

    public static Canvas Input()
    {
        var canvas = new Canvas(32, 32);
        var body = Sdf.RoundedRect(1, 1, 30, 30, 7);
        // The blend reaches white at row 12 and stays there, leaving a slight shade along the top
        // only.
        canvas.Fill(body, (_, y) => Palette.Mix(new Color(236, 236, 232, 255), new Color(255, 255, 255, 255), y / 12));
        canvas.Stroke(body, new Color(120, 124, 128, 255), 1.2f);
        return canvas;
    }

    public static Canvas Toggle(bool on)
    {
        var canvas = new Canvas(36, 36);
        var box = Sdf.RoundedRect(3, 3, 30, 30, 8);
        canvas.Fill(box, on ? Palette.Gold : new Color(245, 245, 240, 255));
        canvas.Stroke(box, on ? Palette.GoldDark : new Color(120, 124, 128, 255), 1.5f);
        if (on)
        {
            // Both strokes end at (16, 24), so the tick has no gap at its bend.
            var tick = Sdf.Union(
                Sdf.Capsule(new Vector2(10, 18), new Vector2(16, 24), 2.4f),
                Sdf.Capsule(new Vector2(16, 24), new Vector2(26, 11), 2.4f));
            canvas.Fill(tick, new Color(40, 30, 10, 255));
        }

        return canvas;
    }

    /// <summary>
    /// Exactly the frame's inset of 6 plus its radius of 10; a smaller value would stretch part of
    /// the curve.
    /// </summary>
    public const int HighlightBorder = 16;

    /// <summary>A glowing gold frame (nine-slice) around the seat whose turn it is.</summary>
    public static Canvas Highlight()
    {
        var canvas = new Canvas(48, 48);
        var frame = Sdf.RoundedRect(6, 6, 36, 36, 10);
        // The soft band goes down first so that the sharp stroke stays crisp on top of it.
        canvas.Fill(Sdf.Outline(frame, 3), Palette.WithAlpha(Palette.Gold, 110), softness: 6);
        canvas.Stroke(frame, Palette.Gold, 2.5f);
        return canvas;
    }

    /// <summary>A white ring, tinted and drained with a radial fill for turn timers.</summary>
    public static Canvas Ring()
    {
        var canvas = new Canvas(128, 128);
        // Radius 56 leaves 8 pixels to the canvas edge, room for the outline of 6.
        canvas.Fill(Sdf.Outline(Sdf.Circle(64, 64, 56), 6), new Color(255, 255, 255, 255));
        return canvas;
    }

    /// <summary>A soft round glow, for pulses and timers.</summary>
    public static Canvas Glow()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Sdf.Circle(32, 32, 18), new Color(255, 255, 255, 255), softness: 26);
        return canvas;
    }
}
