using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>The deposit request's result: 1 accepted, anything else failed.</summary>
public class ResChargeMoney : NetMessage
{
    public byte result;

    public ResChargeMoney() : base(MyMessageType.ChargeMoney) { }
}
