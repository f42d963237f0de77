using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>Asks for the player's past games; no payload.</summary>
public class ReqHistoryData : NetMessage
{
    public ReqHistoryData() : base(MyMessageType.HistoryData) { }
}
