using Orvane.Net.Message.Gateway;

namespace Orvane.Net;

/// <summary>One channel of the channel list, copied one to one from a channel message.</summary>
public class ChannelData
{
    public string uuid = string.Empty;
    public string type = string.Empty;
    public string title = string.Empty;
    public int bid;
    public int gameTimer;
    public int num_playing_users;

    public ChannelData() { }

    public ChannelData(ResChannelData msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        uuid = msg.uuid;
        type = msg.type;
        title = msg.title;
        bid = msg.bid;
        gameTimer = msg.gameTimer;
        num_playing_users = msg.num_playing_users;
    }
}
