using System.Numerics;
using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

using Color = Raylib_cs.Color;

/// <summary>
/// The figure of a jack, queen or king: a tinted field cut away round the corner indices, and a bust in a robe of
/// the suit's colour (a crown and beard for the king, a tiara, long hair and a flower for the queen, a feathered
/// cap and a halberd for the jack) painted once for the upper half and turned by half a turn for the lower one,
/// as on printed cards.
/// </summary>
internal static class CourtFigure
{
    private static readonly Color Skin = new(247, 218, 186, 255);
    private static readonly Color SkinShade = new(214, 172, 134, 255);
    private static readonly Color Features = new(58, 40, 34, 255);
    private static readonly Color Lips = new(190, 62, 62, 255);
    private static readonly Color Snow = new(250, 248, 240, 255);
    private static readonly Color Beard = new(226, 222, 212, 255);
    private static readonly Color BeardShade = new(176, 170, 160, 255);
    private static readonly Color GoldenHair = new(168, 110, 44, 255);
    private static readonly Color BrownHair = new(96, 60, 34, 255);
    private static readonly Color Silver = new(196, 202, 212, 255);
    private static readonly Color SilverEdge = new(110, 116, 128, 255);
    private static readonly Color Wood = new(116, 78, 44, 255);
    private static readonly Color Leaf = new(64, 120, 62, 255);

    // The upper half is painted on a canvas the size of the card's paper, whose centre is the paper's centre.
    private const float Cx = 57;

    /// <summary>Paints the figure of <paramref name="card"/> (a jack, queen or king) onto the paper at (x, y), w x h.</summary>
    public static void Paint(Canvas canvas, CardValue card, Color ink, float x, float y, float w, float h)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        Sdf field = Field(w, h);
        canvas.Fill(field.Offset(x, y), Palette.Mix(Palette.CardPaperTop, ink, 0.07f));

        var half = new Canvas((int)w, (int)h);
        switch (card.Number)
        {
            case 13:
                King(half, card.Suit, ink);
                break;
            case 12:
                Queen(half, card.Suit, ink);
                break;
            default:
                Jack(half, card.Suit, ink);
                break;
        }

        half.ClipTo(Sdf.Rect(-10, -10, w + 20, (h / 2) + 10));
        canvas.Draw(half, (int)x, (int)y);
        canvas.Draw(half.RotatedHalfTurn(), (int)x, (int)y);

        Color trim = Palette.Mix(Palette.GoldDark, ink, 0.25f);
        canvas.Stroke(field.Offset(x, y), trim, 1.4f);
        canvas.Fill(Sdf.Rect(x + 16, y + (h / 2) - 0.9f, w - 32, 1.8f), trim);
    }

    /// <summary>The frame of the figure: the middle of the paper less two notches for the corner indices.</summary>
    private static Sdf Field(float w, float h) =>
        Sdf.RoundedRect(16, 7, w - 32, h - 14, 5)
            .Subtract(Sdf.RoundedRect(-20, -20, 57, 90, 7))
            .Subtract(Sdf.RoundedRect(w - 37, h - 70, 60, 90, 7));

    private static void King(Canvas c, int suit, Color ink)
    {
        // A sceptre topped with the suit, held on the right.
        c.Fill(Sdf.Capsule(new(86, 18), new(86, 82), 1.8f), Palette.GoldDark);
        c.Fill(SuitShapes.Create(suit, 86, 13, 11).Grow(1.2f), Palette.GoldDark);
        c.Fill(SuitShapes.Create(suit, 86, 13, 11), Palette.Gold);
        Robe(c, suit, ink);
        c.Fill(Sdf.Circle(Cx, 33, 12.5f), Beard);
        Head(c);
        c.Fill(Sdf.Polygon(new(46, 36), new(68, 36), new(65, 47), new(Cx, 54), new(49, 47)).Grow(1.5f), Beard);
        c.Stroke(Sdf.Polygon(new(46, 36), new(68, 36), new(65, 47), new(Cx, 54), new(49, 47)).Grow(1.5f), BeardShade, 0.8f);
        c.Fill(Sdf.Capsule(new(51.5f, 38.5f), new(56.5f, 37.5f), 1.3f), BeardShade);
        c.Fill(Sdf.Capsule(new(57.5f, 37.5f), new(62.5f, 38.5f), 1.3f), BeardShade);
        c.Fill(Sdf.Capsule(new(55, 41.5f), new(59, 41.5f), 0.8f), Lips);
        // The crown: a band with three points and jewels.
        var crown = Sdf.Union(
            Sdf.Rect(45, 16, 24, 7),
            Sdf.Polygon(new(45, 18), new(45, 7), new(51, 13), new(Cx, 3), new(63, 13), new(69, 7), new(69, 18)));
        c.Fill(crown.Grow(0.8f), Palette.GoldDark);
        c.Fill(crown, (_, y) => Palette.Mix(Palette.Gold, Palette.GoldDark, (y - 3) / 22));
        foreach (Vector2 tip in (Vector2[])[new(45, 7), new(Cx, 3), new(69, 7)])
            c.Fill(Sdf.Circle(tip.X, tip.Y, 1.9f), Snow);
        c.Fill(Sdf.Circle(Cx, 19.5f, 2.2f), Palette.Mix(ink, Snow, 0.15f));
        Arm(c, ink, new(85, 64));
    }

    private static void Queen(Canvas c, int suit, Color ink)
    {
        // Long hair behind the head and shoulders.
        c.Fill(Sdf.Ellipse(Cx, 39, 14.5f, 17), GoldenHair);
        Robe(c, suit, ink);
        Head(c);
        c.Fill(Sdf.Circle(Cx, 31, 11).Intersect(Sdf.Rect(40, 17, 34, 11)), GoldenHair);
        c.Fill(Sdf.Capsule(new(54.5f, 40), new(59.5f, 40), 1f), Lips);
        // A tiara: a band with three pearls.
        var tiara = Sdf.Union(
            Sdf.Rect(47, 17, 20, 4),
            Sdf.Polygon(new(49, 18), new(51, 12), new(53, 18)),
            Sdf.Polygon(new(55, 18), new(Cx, 9), new(59, 18)),
            Sdf.Polygon(new(61, 18), new(63, 12), new(65, 18)));
        c.Fill(tiara.Grow(0.7f), Palette.GoldDark);
        c.Fill(tiara, Palette.Gold);
        foreach (Vector2 tip in (Vector2[])[new(51, 12), new(Cx, 9), new(63, 12)])
            c.Fill(Sdf.Circle(tip.X, tip.Y, 1.8f), Snow);
        // A flower held on the right.
        c.Fill(Sdf.Capsule(new(82, 66), new(80, 44), 1.1f), Leaf);
        c.Fill(Sdf.Ellipse(77, 56, 4, 2), Leaf);
        Color petal = Palette.Mix(ink, Snow, 0.35f);
        for (int i = 0; i < 5; i++)
        {
            float angle = (i * MathF.Tau / 5) - (MathF.PI / 2);
            c.Fill(Sdf.Circle(80 + (MathF.Cos(angle) * 4.2f), 40 + (MathF.Sin(angle) * 4.2f), 3.3f), petal);
        }
        c.Fill(Sdf.Circle(80, 40, 2.3f), Palette.Gold);
        Arm(c, ink, new(82, 64));
    }

    private static void Jack(Canvas c, int suit, Color ink)
    {
        // A halberd on the right.
        c.Fill(Sdf.Capsule(new(87, 12), new(87, 82), 1.5f), Wood);
        var blade = Sdf.Union(
            Sdf.Polygon(new(87, 1), new(91, 11), new(87, 15), new(83, 11)),
            Sdf.Polygon(new(88, 14), new(96, 11), new(96, 23), new(88, 20)));
        c.Fill(blade.Grow(0.7f), SilverEdge);
        c.Fill(blade, Silver);
        Robe(c, suit, ink);
        // Hair cut straight at the jaw.
        c.Fill(Sdf.Circle(Cx, 33, 12.5f).Intersect(Sdf.Rect(40, 18, 34, 27)), BrownHair);
        Head(c);
        c.Fill(Sdf.Capsule(new(55, 40), new(59, 40), 0.8f), Lips);
        // A cap with a band and a feather.
        c.Fill(Sdf.Capsule(new(64, 17), new(79, 4), 2.4f), Palette.Mix(ink, Snow, 0.55f));
        c.Fill(Sdf.Capsule(new(64, 17), new(79, 4), 0.5f), Palette.Mix(ink, Snow, 0.2f));
        c.Fill(Sdf.Ellipse(55, 19, 13, 7.5f).Intersect(Sdf.Rect(40, 8, 32, 14)), ink);
        c.Fill(Sdf.RoundedRect(43, 19, 28, 5, 2.5f), Palette.Gold);
        Arm(c, ink, new(86, 64));
    }

    /// <summary>The robe in the suit's colour, a pale front with the suit on it, a gold collar, the neck.</summary>
    private static void Robe(Canvas c, int suit, Color ink)
    {
        Color light = Palette.Mix(ink, Snow, 0.3f);
        var robe = Sdf.Polygon(new(44, 55), new(70, 55), new(89, 88), new(25, 88)).Grow(3);
        c.Fill(robe, (_, y) => Palette.Mix(light, ink, (y - 52) / 26));
        var front = Sdf.Polygon(new(51, 56), new(63, 56), new(68, 88), new(46, 88));
        c.Fill(front, Palette.Mix(ink, Snow, 0.78f));
        c.Stroke(front, Palette.Gold, 1.8f);
        c.Fill(SuitShapes.Create(suit, Cx, 71, 11), ink);
        c.Fill(Sdf.Rect(52, 43, 10, 10), SkinShade);
        var collar = Sdf.Polygon(new(43, 51), new(Cx, 59), new(71, 51), new(71, 55.5f), new(Cx, 63.5f), new(43, 55.5f));
        c.Fill(collar, Palette.Gold);
        c.Stroke(collar, Palette.GoldDark, 0.8f);
    }

    private static void Head(Canvas c)
    {
        c.Fill(Sdf.Circle(Cx, 34, 11), Skin);
        c.Fill(Sdf.Circle(53, 33, 1.4f), Features);
        c.Fill(Sdf.Circle(61, 33, 1.4f), Features);
        c.Fill(Sdf.Capsule(new(50.5f, 30), new(55, 29.3f), 0.6f), Features);
        c.Fill(Sdf.Capsule(new(59, 29.3f), new(63.5f, 30), 0.6f), Features);
        c.Fill(Sdf.Capsule(new(Cx, 34), new(57.8f, 37.2f), 0.7f), SkinShade);
    }

    /// <summary>A sleeve from the shoulder to the hand that holds the figure's attribute.</summary>
    private static void Arm(Canvas c, Color ink, Vector2 hand)
    {
        c.Fill(Sdf.Capsule(new(70, 59), hand - new Vector2(3, 0), 4.6f), Palette.Mix(ink, Snow, 0.12f));
        c.Fill(Sdf.Circle(hand.X, hand.Y, 4.2f), Skin);
        c.Stroke(Sdf.Circle(hand.X, hand.Y, 4.2f), SkinShade, 0.8f);
    }
}
