using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>A deposit request of `money`; the account fields travel empty from this client.</summary>
public class ReqChargeMoney : NetMessage
{
    public string account = string.Empty;
    public string name = string.Empty;
    public int money;
    public string tel = string.Empty;

    public ReqChargeMoney() : base(MyMessageType.ChargeMoney) { }
}
