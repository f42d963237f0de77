using System.Numerics;
using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

using Color = Raylib_cs.Color;

/// <summary>Paints the avatar badges: nine distinct smiling faces on coloured discs, and the empty/taken seat pictures.</summary>
public static class AvatarPainter
{
    public const int Size = 96;

    private static readonly Color[] Skins =
    [
        new(255, 219, 172, 255), new(241, 194, 125, 255), new(224, 172, 105, 255),
        new(198, 134, 66, 255), new(141, 85, 36, 255),
    ];

    private static readonly Color[] Hair =
    [
        new(40, 30, 24, 255), new(110, 66, 30, 255), new(220, 180, 90, 255),
        new(70, 70, 78, 255), new(170, 50, 40, 255),
    ];

    /// <summary>Avatar <paramref name="number"/> (0 and up); the disc colour repeats every nine, the face details every thirty.</summary>
    public static Canvas Paint(int number)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        // 1 to 9 (the numbers in use) each have a hue of their own; 0 is a quiet grey; beyond 9 hues spread by a prime step.
        float hue = number is >= 1 and <= 9 ? ((number - 1) * 40) + 8 : (number * 67) % 360;
        var canvas = Disc(Palette.FromHsv(hue, number == 0 ? 0.12f : 0.55f, 0.85f));
        const float c = Size / 2f;
        Color skin = Skins[(number * 2) % Skins.Length];
        Color hair = Hair[(number + 1) % Hair.Length];
        var head = Sdf.Circle(c, c + 4, 27);

        if (number % 3 == 0)
        {
            // A cap with a brim.
            canvas.Fill(head, skin);
            var crown = Sdf.Circle(c, c - 4, 27).Intersect(Sdf.Rect(c - 30, c - 40, 60, 34));
            Color capColour = Palette.FromHsv((hue + 180) % 360, 0.7f, 0.7f);
            canvas.Fill(crown, capColour);
            canvas.Fill(Sdf.RoundedRect(c - 6, c - 14, 40, 8, 4), Palette.Mix(capColour, Palette.CardBlack, 0.3f));
        }
        else
        {
            canvas.Fill(Sdf.Circle(c, c - 2, 30).Intersect(Sdf.Rect(c - 32, c - 34, 64, number % 3 == 1 ? 30 : 50)), hair);
            canvas.Fill(head.Intersect(Sdf.Rect(c - 30, c - 12, 60, 50)), skin);
            canvas.Fill(head.Intersect(Sdf.Rect(c - 30, c - 22, 60, 12)).Subtract(Sdf.Circle(c, c - 32, 20)), skin);
        }

        Color eyeColour = new(40, 34, 30, 255);
        if (number % 2 == 0)
        {
            canvas.Fill(Sdf.Circle(c - 10, c + 2, 3.5f), eyeColour);
            canvas.Fill(Sdf.Circle(c + 10, c + 2, 3.5f), eyeColour);
        }
        else
        {
            // Happy closed eyes.
            var eye = Sdf.Outline(Sdf.Circle(0, 0, 4.5f), 1.3f).Intersect(Sdf.Rect(-7, -7, 14, 6));
            canvas.Fill(eye.Offset(c - 10, c + 4), eyeColour);
            canvas.Fill(eye.Offset(c + 10, c + 4), eyeColour);
        }

        var smile = Sdf.Outline(Sdf.Circle(c, c + 8, 11), 1.6f).Intersect(Sdf.Rect(c - 14, c + 13, 28, 10));
        canvas.Fill(smile, new Color(150, 50, 50, 255));
        canvas.Fill(Sdf.Circle(c - 17, c + 12, 4), Palette.WithAlpha(new Color(240, 110, 110, 255), 90), softness: 3);
        canvas.Fill(Sdf.Circle(c + 17, c + 12, 4), Palette.WithAlpha(new Color(240, 110, 110, 255), 90), softness: 3);
        return Clip(canvas);
    }

    /// <summary>A seat picture: a person silhouette, dim for an empty seat and lit for a taken one.</summary>
    public static Canvas PaintSeat(bool taken)
    {
        var canvas = Disc(taken ? new Color(46, 160, 96, 255) : new Color(96, 104, 112, 255));
        const float c = Size / 2f;
        Color figure = taken ? new Color(240, 255, 245, 255) : new Color(180, 186, 192, 255);
        canvas.Fill(Sdf.Circle(c, c - 12, 15), figure);
        canvas.Fill(Sdf.Ellipse(c, c + 30, 30, 22).Intersect(Sdf.Rect(0, c + 10, Size, 40)), figure);
        return Clip(canvas);
    }

    /// <summary>A gold ring that sits around an avatar.</summary>
    public static Canvas PaintFrame()
    {
        var canvas = new Canvas(Size + 8, Size + 8);
        float c = (Size + 8) / 2f;
        canvas.Fill(Sdf.Outline(Sdf.Circle(c, c, 47), 4f), (_, y) => Palette.Mix(Palette.Gold, Palette.GoldDark, y / (Size + 8)));
        canvas.Stroke(Sdf.Circle(c, c, 51), Palette.WithAlpha(Palette.GoldDark, 200), 1);
        return canvas;
    }

    private static Canvas Disc(Color colour)
    {
        var canvas = new Canvas(Size, Size);
        const float c = Size / 2f;
        canvas.Fill(Sdf.Circle(c, c, 46), (x, y) =>
        {
            float t = Vector2.Distance(new Vector2(x, y), new Vector2(c - 14, c - 18)) / 70;
            return Palette.Mix(Palette.Mix(colour, new Color(255, 255, 255, 255), 0.25f), Palette.Mix(colour, Palette.CardBlack, 0.3f), t);
        });
        canvas.Stroke(Sdf.Circle(c, c, 45), new Color(255, 255, 255, 200), 2);
        return canvas;
    }

    /// <summary>Keeps only what lies within the disc (hair and caps must not stick out).</summary>
    private static Canvas Clip(Canvas painted)
    {
        painted.ClipTo(Sdf.Circle(Size / 2f, Size / 2f, 46.5f));
        return painted;
    }
}
