using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>The withdrawal request's result: 0 sent, 1 sending failed, 2 insufficient balance. Four bytes wide.</summary>
public class ResDischargeMoney : NetMessage
{
    public int result;

    public ResDischargeMoney() : base(MyMessageType.DischargeMoney) { }
}
