using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>Player counts per stake; decoded and not used by the client.</summary>
public class ResUpdateChannelPlayers : NetMessage
{
    public int gatewayUsers;
    public long[] betting = [];
    public byte[] count = [];

    public ResUpdateChannelPlayers() : base(MyMessageType.UpdateChannelPlayers) { }
}
