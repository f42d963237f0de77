using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>One money transaction: `type` 0 income; `status` 0 pending, 1 rejected, else confirmed.</summary>
public class ResTransactionData : NetMessage
{
    public int type;
    public int status;
    public string bank = string.Empty;
    public int amount;
    public string date = string.Empty;

    public ResTransactionData() : base(MyMessageType.TransactionData) { }
}
