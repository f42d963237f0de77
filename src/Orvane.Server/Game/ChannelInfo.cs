namespace Orvane.Server.Game;

/// <summary>One betting channel: its room id (the uuid the gateway lists and the client asks to enter),
/// its tier ("gold", "platinum", "vip"), its title and its stake.</summary>
public sealed record ChannelInfo(string RoomId, string Tier, string Title, int Stake);
