using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>The login's result: 0 accepted, 1 wrong id or password, 2 already logged in, 3 failed.</summary>
public class ResClientLogin : NetMessage
{
    public byte result;

    public ResClientLogin() : base(MyMessageType.ClientLogin) { }
}
