namespace Orvane.Server.Gateway;

/// <summary>One channel the gateway lists: the room id the game server knows, the tier text, a title,
/// the stake and the turn time in seconds.</summary>
public sealed record GatewayChannel(string Uuid, string Tier, string Title, int Stake, int GameTimer = 20)
{
    /// <summary>The channels of a fresh installation, one per stake.</summary>
    public static IReadOnlyList<GatewayChannel> Defaults { get; } =
    [
        new("3f9a6c1e-2b7d-4e58-9c0a-1d2e3f4a5b60", "free", "Free 100", 100),
        new("7c1d2e3f-4a5b-4c6d-8e9f-0a1b2c3d4e51", "gold", "Gold 1000", 1000),
        new("b2c3d4e5-f6a7-4b8c-9d0e-1f2a3b4c5d62", "platinum", "Platinum 5000", 5000),
        new("e5f6a7b8-c9d0-4e1f-8a2b-3c4d5e6f7a83", "vip", "VIP 20000", 20000),
    ];
}
