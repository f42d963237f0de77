/*
 * Passes the turn with message number 21 alone, without any payload.
 */
using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Passes the turn.</summary>
public class ReqPassCard : NetMessage
{
    public ReqPassCard() : base(MyMessageType.PassCard) { }
}
