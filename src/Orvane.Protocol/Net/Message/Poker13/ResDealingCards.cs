using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>The dealt cards, handed round-robin in play order.</summary>
public class ResDealingCards : NetMessage
{
    public byte[] cards = [];

    public ResDealingCards() : base(MyMessageType.DealingCards) { }
}
