/*
 * Draws a stake as a badge, back to front: shadow, plate, gold edge, chip on the left, then the
 * label beside it. One colour chosen from the stake tints both plate and chip, so they match.
 * Later fills paint over earlier ones, so the order of calls matters. An instance holds just the
 * text painter, and each painting starts on a new canvas.
 */
using System.Globalization;
using System.Numerics;
using Orvane.Engine.Raylib.Painting;
using Orvane.Engine.Resources;

namespace Orvane.Engine.Raylib.Sprites;

using Color = Raylib_cs.Color;

/// <summary>Paints the stake badges: a plate in the tier's colour with a casino chip and the stake written on it.</summary>
public sealed class ChipPainter(CanvasText text)
{
    public const int Width = StandardSprites.BadgeWidth;
    public const int Height = StandardSprites.BadgeHeight;

    private readonly CanvasText _text = text ?? throw new ArgumentNullException(nameof(text));

    public Canvas Paint(int stake)
    {
        Color body = ColourOf(stake);
        Color dark = Palette.Mix(body, Palette.CardBlack, 0.45f);
        var canvas = new Canvas(Width, Height);
        var plate = Sdf.RoundedRect(2, 6, Width - 4, Height - 14, 12);
        canvas.Fill(plate.Offset(0, 3), Palette.Shadow, softness: 5);
        // The gradient factor is 0 at the plate's top edge (y = 6) and 1 at its bottom, Height -
        // 14 lower.
        canvas.Fill(plate, (_, y) => Palette.Mix(Palette.Mix(body, new Color(255, 255, 255, 255), 0.15f), dark, (y - 6) / (Height - 14)));
        canvas.Stroke(plate, Palette.Gold, 1.6f);

        PaintChip(canvas, 34, Height / 2f - 1, 26, body);
        string label = Short(stake);
        // The largest size that fits beside the chip.
        const float room = Width - 66;
        // Shrinks from 26 and stops at 10 even if the label is still too wide. The measurement is
        // not told of the bold drawing, so one unit per character is added.
        int size = 26;
        while (size > 10 && _text.Measure(label, size) + label.Length > room) size--;
        // Midway between the chip's right edge (34 + 26 = 60) and Width - 4.
        float cx = 34 + 26 + ((Width - 4 - 60) / 2f);
        _text.DrawCentred(canvas, label, cx + 1, (Height / 2f), size, new Color(0, 0, 0, 120), bold: true);
        _text.DrawCentred(canvas, label, cx, (Height / 2f) - 1, size, new Color(255, 255, 255, 255), bold: true);
        return canvas;
    }

    /// <summary>1000 as "1K", 20000 as "20K", 1500 as "1.5K"; below a thousand the number itself.</summary>
    public static string Short(int stake) => stake switch
    {
        >= 1_000_000 when stake % 100_000 == 0 => (stake / 1_000_000m).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 1000 when stake % 100 == 0 => (stake / 1000m).ToString("0.#", CultureInfo.InvariantCulture) + "K",
        _ => stake.ToString("N0", CultureInfo.InvariantCulture),
    };

    private static void PaintChip(Canvas canvas, float cx, float cy, float r, Color body)
    {
        var centre = new Vector2(cx, cy);
        canvas.Fill(Sdf.Circle(cx + 1, cy + 2, r), Palette.Shadow, softness: 3);
        canvas.Fill(Sdf.Circle(cx, cy, r), body);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Starts at 0.78r with radius 0.12r, so the inner end touches the ring at 0.66r; the
            // outer end overshoots by 2 and is cut flush with the rim.
            var insert = Sdf.Capsule(centre + (dir * (r * 0.78f)), centre + (dir * (r + 2)), r * 0.12f).Intersect(Sdf.Circle(cx, cy, r));
            canvas.Fill(insert, new Color(250, 250, 250, 255));
        }

        canvas.Stroke(Sdf.Circle(cx, cy, r * 0.66f), new Color(255, 255, 255, 220), 1.5f);
        canvas.Fill(Sdf.Circle(cx, cy, r * 0.58f), (_, y) => Palette.Mix(new Color(255, 255, 255, 255), new Color(226, 226, 220, 255), (y - cy + r) / (2 * r)));
        canvas.Fill(Sdf.Circle(cx, cy, r * 0.3f), Palette.WithAlpha(body, 200));
        canvas.Stroke(Sdf.Circle(cx, cy, r), Palette.Mix(body, Palette.CardBlack, 0.35f), 1f);
    }

    /// <summary>
    /// The first matching arm wins, so a bound belongs to the next tier: 499 is grey, 500 green.
    /// </summary>
    private static Color ColourOf(int stake) => stake switch
    {
        < 500 => new Color(110, 122, 134, 255),
        < 1000 => new Color(56, 142, 60, 255),
        < 2000 => new Color(30, 120, 210, 255),
        < 5000 => new Color(123, 31, 162, 255),
        < 10000 => new Color(211, 47, 47, 255),
        < 20000 => new Color(230, 110, 0, 255),
        < 40000 => new Color(55, 55, 64, 255),
        _ => new Color(190, 145, 30, 255),
    };
}
