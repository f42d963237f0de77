using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Login of a computer player; the client never sends it.</summary>
public class ReqRobotLogin : NetMessage
{
    public string robotid = string.Empty;

    public ReqRobotLogin() : base(MyMessageType.RobotLogin) { }
}
