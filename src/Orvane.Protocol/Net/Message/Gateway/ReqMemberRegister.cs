using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>A new account. The password is its MD5 digest; it travels third, unlike the request operation's arguments.</summary>
public class ReqMemberRegister : NetMessage
{
    public string username = string.Empty;
    public string bankname = string.Empty;
    public string password = string.Empty;
    public string phone = string.Empty;
    public string email = string.Empty;
    public string banknumber = string.Empty;

    public ReqMemberRegister() : base(MyMessageType.MemberRegister) { }
}
