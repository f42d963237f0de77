namespace Orvane.Server.Cluster;

/// <summary>Where the gateway sends a player who selects the game.</summary>
public interface IGameServerDirectory
{
    /// <summary>The game server for this account, or null when none is running.</summary>
    GameServerRecord? Choose(long accountId);
}
