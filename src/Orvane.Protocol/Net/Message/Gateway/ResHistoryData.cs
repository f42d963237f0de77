using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>One past game: `status` 1 is a loss, anything else a win.</summary>
public class ResHistoryData : NetMessage
{
    public int status;
    public int reward;
    public string date = string.Empty;

    public ResHistoryData() : base(MyMessageType.HistoryData) { }
}
