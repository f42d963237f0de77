/*
 * Names the seat that passed, under ReqPassCard's number, 21.
 */
using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>A seat passed.</summary>
public class ResPassCard : NetMessage
{
    public byte seat;

    public ResPassCard() : base(MyMessageType.PassCard) { }
}
