using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>Asks for the game server of one game ("hoola", "holdem", "muushig").</summary>
public class ReqSelectGame : NetMessage
{
    public string gameid = string.Empty;

    public ReqSelectGame() : base(MyMessageType.SelectGame) { }
}
