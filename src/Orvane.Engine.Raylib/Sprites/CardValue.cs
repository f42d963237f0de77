namespace Orvane.Engine.Raylib.Sprites;

/// <summary>Decodes a card byte (1 to 52) for painting: suit 1 clubs, 2 hearts, 3 diamonds, 4 spades; number 1 ace .. 13 king.</summary>
public readonly record struct CardValue(int Suit, int Number)
{
    public static CardValue FromByte(int value)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 52);
        return new CardValue(((value - 1) / 13) + 1, ((value - 1) % 13) + 1);
    }

    public bool IsFace => Number >= 11;

    public string RankText => Number switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
