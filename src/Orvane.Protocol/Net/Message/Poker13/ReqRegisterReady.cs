using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>The dealt cards have been shown; ready for the first turn.</summary>
public class ReqRegisterReady : NetMessage
{
    public ReqRegisterReady() : base(MyMessageType.RegisterReady) { }
}
