namespace Orvane.Server.Cluster;

/// <summary>What one server process runs.</summary>
public enum ServerRole
{
    /// <summary>A gateway and a game server.</summary>
    All,
    Gateway,
    Game,
}
