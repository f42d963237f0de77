namespace Orvane.Server.Game;

/// <summary>The channels the servers offer. The gateway lists them (uuid, tier, title, stake) and the game
/// server opens rooms for them; both read the same catalogue, so a listed uuid is always enterable.</summary>
public sealed class ChannelCatalog
{
    private readonly Dictionary<string, ChannelInfo> _byId;

    public ChannelCatalog(IEnumerable<ChannelInfo> channels)
    {
        Channels = channels.ToList();
        _byId = Channels.ToDictionary(c => c.RoomId, StringComparer.Ordinal);
    }

    /// <summary>The channels of a fresh installation; the room ids stay the same from run to run.</summary>
    public static ChannelCatalog Default { get; } = new(
    [
        new ChannelInfo("b40d2f6d-399e-4f45-b67c-73ec1ef5c1fd", "gold", "Gold 100", 100),
        new ChannelInfo("a4699eed-99d3-461d-a6f5-402c1cf2f9c1", "gold", "Gold 500", 500),
        new ChannelInfo("1e959f12-8d22-4c13-8f48-e883f778816f", "platinum", "Platinum 1000", 1000),
        new ChannelInfo("4cb3f867-f3a6-4375-a5d2-945479d3204f", "vip", "VIP 5000", 5000),
    ]);

    public IReadOnlyList<ChannelInfo> Channels { get; }

    public ChannelInfo? Find(string roomId) => _byId.GetValueOrDefault(roomId);
}
