using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Game login with the session id the gateway handed out.</summary>
public class ReqClientLogin : NetMessage
{
    public string sessionid = string.Empty;

    public ReqClientLogin() : base(MyMessageType.ClientLogin) { }
}
