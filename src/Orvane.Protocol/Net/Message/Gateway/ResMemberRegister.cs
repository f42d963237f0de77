using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>The registration's result: 0 registered, 1 name or e-mail in use, 2 name in use, else failed.</summary>
public class ResMemberRegister : NetMessage
{
    public byte result;

    public ResMemberRegister() : base(MyMessageType.MemberRegister) { }
}
