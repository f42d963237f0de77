namespace Orvane.Module.Poker13;

/// <summary>Suit numbers of the card byte (also the tie-break order between equal numbers) and round names.</summary>
public static class PokerConstants
{
    public const int CARD_CLOVER = 1;
    public const int CARD_HEART = 2;
    public const int CARD_DIAMOND = 3;
    public const int CARD_SPADE = 4;

    public const int ROUND_DAWN = 1;
    public const int ROUND_MORNING = 2;
    public const int ROUND_NOON = 3;
    public const int ROUND_EVENING = 4;
}
