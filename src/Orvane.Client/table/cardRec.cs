namespace Orvane.Module.Poker13;

/// <summary>One played bundle remembered by <see cref="OldCardView"/>.</summary>
public class cardRec
{
    public byte[] cards = [];

    public void setCards(byte[] cards) => this.cards = cards ?? [];
}
