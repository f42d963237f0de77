using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>Login with the id and the MD5 digest of the password (32 lower-case hex digits).</summary>
public class ReqClientLogin : NetMessage
{
    public string loginid = string.Empty;
    public string loginpwd = string.Empty;

    public ReqClientLogin() : base(MyMessageType.ClientLogin) { }
}
