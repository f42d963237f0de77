using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Answer to the game login: 0 accepted, 1 wrong session, 2 wrong user, 3 already logged in.</summary>
public class ResClientLogin : NetMessage
{
    public byte result;

    public ResClientLogin() : base(MyMessageType.ClientLogin) { }
}
