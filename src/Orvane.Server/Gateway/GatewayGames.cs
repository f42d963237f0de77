namespace Orvane.Server.Gateway;

/// <summary>Game ids the client selects; only the thirteen-card game has a server here.</summary>
internal static class GatewayGames
{
    public const string Poker13 = "hoola";
}
