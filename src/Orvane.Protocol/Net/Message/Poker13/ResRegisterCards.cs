using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Answer to a play: 0 does not beat the table, 2 equal to the table, 3 not a valid bundle, any other value accepted.</summary>
public class ResRegisterCards : NetMessage
{
    public byte result;
    public byte seatno;
    public byte[] cards = [];
    public string bundleString = string.Empty;
    public string soundString = string.Empty;

    public ResRegisterCards() : base(MyMessageType.RegisterCards) { }
}
