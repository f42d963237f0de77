namespace Orvane.Rules;

/// <summary>One card as it travels on the wire: a byte 1..52, suit = (v - 1) / 13 + 1 in the order
/// clubs, hearts, diamonds, spades, number = (v - 1) mod 13 + 1 (1 ace .. 13 king).</summary>
public readonly record struct Card(byte Value) : IComparable<Card>
{
    public const int Clubs = 1;
    public const int Hearts = 2;
    public const int Diamonds = 3;
    public const int Spades = 4;

    /// <summary>The lowest card of the deck, which opens the first game of a room.</summary>
    public static readonly Card ThreeOfClubs = FromRankAndSuit(3, Clubs);

    public bool IsValid => Value is >= 1 and <= 52;

    public int Suit => (Value - 1) / 13 + 1;

    public int Number => (Value - 1) % 13 + 1;

    /// <summary>Climbing order of ranks: 3 .. 10, jack 11, queen 12, king 13, ace 14, two 15.</summary>
    public int Rank => Number <= 2 ? Number + 13 : Number;

    /// <summary>A total order over the deck: by rank, then by suit. Distinct cards never tie.</summary>
    public int Strength => Rank * 4 + Suit;

    public bool IsTwo => Rank == 15;

    public static Card FromRankAndSuit(int rank, int suit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rank, 3);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rank, 15);
        ArgumentOutOfRangeException.ThrowIfLessThan(suit, Clubs);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(suit, Spades);
        var number = rank > 13 ? rank - 13 : rank;
        return new Card((byte)((suit - 1) * 13 + number));
    }

    public int CompareTo(Card other) => Strength.CompareTo(other.Strength);

    public string RankName => Rank switch
    {
        11 => "jack",
        12 => "queen",
        13 => "king",
        14 => "ace",
        15 => "two",
        var r => r.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public string SuitName => Suit switch
    {
        Clubs => "clubs",
        Hearts => "hearts",
        Diamonds => "diamonds",
        _ => "spades",
    };

    public override string ToString() => IsValid ? $"{RankName} of {SuitName}" : $"card {Value}";
}
