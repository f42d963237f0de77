using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Plays a bundle of cards.</summary>
public class ReqRegisterCards : NetMessage
{
    public byte[] cards = [];

    public ReqRegisterCards() : base(MyMessageType.RegisterCards) { }
}
