using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>A withdrawal request of `money`; laid out like <see cref="ReqChargeMoney"/>.</summary>
public class ReqDischargeMoney : NetMessage
{
    public string account = string.Empty;
    public string name = string.Empty;
    public int money;
    public string tel = string.Empty;

    public ReqDischargeMoney() : base(MyMessageType.DischargeMoney) { }
}
