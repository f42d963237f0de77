using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

using Color = Raylib_cs.Color;

/// <summary>
/// Paints the 52 card faces and the card back: rounded paper with a soft shadow, the rank and suit in two corners,
/// a large suit in the middle of the number cards and a figure on the jacks, queens and kings. Faces come in the
/// two-colour deck (hearts and diamonds red) or the four-colour one (clubs green, diamonds blue).
/// </summary>
public sealed class CardPainter(CanvasText text)
{
    public const int Width = 120;
    public const int Height = 168;

    private const float BodyX = 2, BodyY = 1, BodyW = 114, BodyH = 161, Radius = 10;

    private readonly CanvasText _text = text ?? throw new ArgumentNullException(nameof(text));

    private static Sdf Body => Sdf.RoundedRect(BodyX, BodyY, BodyW, BodyH, Radius);

    private static float CentreX => BodyX + (BodyW / 2);

    private static float CentreY => BodyY + (BodyH / 2);

    public Canvas PaintFace(int value) => PaintFace(value, fourColour: false);

    public Canvas PaintFace(int value, bool fourColour)
    {
        var card = CardValue.FromByte(value);
        Color ink = Ink(card, fourColour);
        var canvas = PaperWithShadow();

        if (card.IsFace)
            CourtFigure.Paint(canvas, card, ink, BodyX, BodyY, BodyW, BodyH);
        else
            canvas.Fill(SuitShapes.Create(card.Suit, CentreX, CentreY + 2, card.Number == 1 ? 62 : 50), ink);

        var corner = PaintCorner(card, ink);
        canvas.Draw(corner, 3, 2);
        canvas.Draw(corner.RotatedHalfTurn(), (int)(BodyX + BodyW) - corner.Width - 1, (int)(BodyY + BodyH) - corner.Height - 1);
        return canvas;
    }

    /// <summary>The colour a suit is printed in: red and black, or in the four-colour deck green clubs and blue diamonds.</summary>
    public static Color Ink(CardValue card, bool fourColour) => card.Suit switch
    {
        1 => fourColour ? Palette.CardGreen : Palette.CardBlack,
        3 => fourColour ? Palette.CardBlue : Palette.CardRed,
        2 => Palette.CardRed,
        _ => Palette.CardBlack,
    };

    public Canvas PaintBack()
    {
        var canvas = new Canvas(Width, Height);
        canvas.Fill(Body.Offset(1.5f, 3), Palette.Shadow, softness: 5);
        canvas.Fill(Body, (_, y) => Palette.Mix(Palette.BackTop, Palette.BackBottom, y / Height));
        canvas.Stroke(Body, new Color(10, 18, 50, 255), 1.2f);

        var inner = Sdf.RoundedRect(BodyX + 8, BodyY + 8, BodyW - 16, BodyH - 16, 6);
        canvas.Fill(inner, (x, y) => Lattice(x, y));
        canvas.Stroke(inner, new Color(236, 226, 190, 230), 2);

        var medal = Sdf.Ellipse(CentreX, CentreY, 30, 22);
        canvas.Fill(medal.Grow(3), Palette.BackBottom);
        canvas.Fill(medal, (_, y) => Palette.Mix(Palette.Gold, Palette.GoldDark, (y - CentreY + 22) / 44));
        _text.DrawCentred(canvas, "13", CentreX, CentreY, 26, Palette.BackBottom, bold: true);
        return canvas;
    }

    /// <summary>A glowing gold outline the size of a card, drawn over a selected or highlighted card.</summary>
    public static Canvas PaintHighlight()
    {
        var canvas = new Canvas(Width, Height);
        canvas.Fill(Sdf.Outline(Body, 3.5f), Palette.WithAlpha(Palette.Gold, 120), softness: 5);
        canvas.Stroke(Body, Palette.Gold, 2.5f);
        return canvas;
    }

    private static Canvas PaperWithShadow()
    {
        var canvas = new Canvas(Width, Height);
        canvas.Fill(Body.Offset(1.5f, 3), Palette.Shadow, softness: 5);
        canvas.Fill(Body, (_, y) => Palette.Mix(Palette.CardPaperTop, Palette.CardPaperBottom, y / Height));
        canvas.Stroke(Body, Palette.CardEdge, 1.2f);
        return canvas;
    }

    private Canvas PaintCorner(CardValue card, Color ink)
    {
        // Large enough to read on the small cards of the other seats (a third of this size).
        const int size = 38;
        var corner = new Canvas(36, 72);
        string rank = card.RankText;
        bool narrow = rank.Length > 1;
        int textSize = narrow ? 32 : size;
        float spacing = narrow ? -3f : 0;
        float width = _text.Measure(rank, textSize, spacing) + rank.Length;
        _text.Draw(corner, rank, ((corner.Width - width) / 2) - 0.5f, narrow ? 3 : 0, textSize, ink, spacing, bold: true);
        corner.Fill(SuitShapes.Create(card.Suit, corner.Width / 2f, 55, 22), ink);
        return corner;
    }

    private static Color Lattice(float x, float y)
    {
        const float pitch = 11;
        float a = Modulo(x + y, pitch), b = Modulo(x - y, pitch);
        float line = MathF.Min(MathF.Min(a, pitch - a), MathF.Min(b, pitch - b));
        float t = Math.Clamp(1.4f - line, 0, 1);
        var baseColour = Palette.Mix(new Color(44, 80, 170, 255), new Color(26, 46, 112, 255), y / Height);
        return Palette.Mix(baseColour, new Color(120, 150, 220, 255), t * 0.8f);
    }

    private static float Modulo(float v, float m) => ((v % m) + m) % m;
}
