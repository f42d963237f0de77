/*
 * Carries one channel per message, tagged ChannelData by its constructor; its strings start empty,
 * so a fresh instance holds no null.
 */
using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>One channel pushed by the gateway.</summary>
public class ResChannelData : NetMessage
{
    public string uuid = string.Empty;
    public string type = string.Empty;
    public string title = string.Empty;
    public int bid;
    public int gameTimer;
    public int num_playing_users;

    public ResChannelData() : base(MyMessageType.ChannelData) { }
}
