using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>Where the selected game's server is, and the session id for its login. The chat fields are not used.</summary>
public class ResSelectGame : NetMessage
{
    public string serverip = string.Empty;
    public int serverport;
    public string sessionid = string.Empty;
    public string chatip = string.Empty;
    public int chatport;

    public ResSelectGame() : base(MyMessageType.SelectGame) { }
}
