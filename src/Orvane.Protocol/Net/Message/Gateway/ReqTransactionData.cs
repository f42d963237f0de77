using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>Asks for the player's money transactions; no payload.</summary>
public class ReqTransactionData : NetMessage
{
    public ReqTransactionData() : base(MyMessageType.TransactionData) { }
}
