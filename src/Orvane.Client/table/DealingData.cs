namespace Orvane.Module.Poker13;

/// <summary>A deal handed out at once: the card values in deal order and each player's next hand slot.</summary>
public class DealingData
{
    public int[] cards = [];
    public int[] targetCardIndex = [];
}
