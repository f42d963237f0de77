using System.Globalization;
using System.Numerics;
using Orvane.Engine.Raylib.Painting;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>Paints the stake pictures: a casino chip in the tier's colour with the stake written on it.</summary>
public sealed class ChipPainter(CanvasText text)
{
    public const int Size = 120;

    private readonly CanvasText _text = text ?? throw new ArgumentNullException(nameof(text));

    public Canvas Paint(int? stake)
    {
        Color body = stake is int s ? ColourOf(s) : new Color(0, 137, 123, 255);
        var canvas = new Canvas(Size, Size);
        const float c = Size / 2f;
        canvas.Fill(Sdf.Circle(c + 1.5f, c + 3, 54), Palette.Shadow, softness: 5);
        canvas.Fill(Sdf.Circle(c, c, 54), body);

        // Edge inserts around the rim.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var insert = Sdf.Capsule(new Vector2(c, c) + (dir * 44), new Vector2(c, c) + (dir * 56), 6).Intersect(Sdf.Circle(c, c, 54));
            canvas.Fill(insert, new Color(250, 250, 250, 255));
        }

        canvas.Stroke(Sdf.Circle(c, c, 38), Palette.WithAlpha(new Color(255, 255, 255, 255), 220), 2);
        canvas.Fill(Sdf.Circle(c, c, 34), (x, y) => Palette.Mix(new Color(255, 255, 255, 255), new Color(228, 228, 222, 255), (y - c + 34) / 68));
        string label = stake is int v ? Short(v) : "BID";
        int size = label.Length > 3 ? 22 : 28;
        _text.DrawCentred(canvas, label, c, c, size, Palette.Mix(body, Palette.CardBlack, 0.25f), bold: true);
        canvas.Stroke(Sdf.Circle(c, c, 54), Palette.Mix(body, Palette.CardBlack, 0.35f), 1.2f);
        return canvas;
    }

    /// <summary>1000 as "1K", 20000 as "20K", 1500 as "1.5K"; below a thousand the number itself.</summary>
    public static string Short(int stake) => stake switch
    {
        >= 1_000_000 when stake % 100_000 == 0 => (stake / 1_000_000m).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 1000 when stake % 100 == 0 => (stake / 1000m).ToString("0.#", CultureInfo.InvariantCulture) + "K",
        _ => stake.ToString(CultureInfo.InvariantCulture),
    };

    private static Color ColourOf(int stake) => stake switch
    {
        < 500 => new Color(120, 130, 140, 255),
        < 1000 => new Color(67, 160, 71, 255),
        < 2000 => new Color(30, 136, 229, 255),
        < 5000 => new Color(142, 36, 170, 255),
        < 10000 => new Color(229, 57, 53, 255),
        < 20000 => new Color(245, 124, 0, 255),
        < 40000 => new Color(45, 45, 52, 255),
        _ => new Color(200, 158, 40, 255),
    };
}
