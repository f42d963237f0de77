using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>New hands: per entry a play-order position, a count and, concatenated, that many cards.</summary>
public class ResUpdateCards : NetMessage
{
    public byte[] seats = [];
    public byte[] counts = [];
    public byte[] cards = [];

    public ResUpdateCards() : base(MyMessageType.UpdateCards) { }
}
