namespace Orvane.Server.Game;

/// <summary>One betting channel: its room id (the uuid the gateway lists) and its stake.</summary>
public sealed record ChannelInfo(string RoomId, string Title, long Stake);
