namespace Orvane.Server.Cluster;

/// <summary>The one game server of a server that runs alone: every player goes to it.</summary>
public sealed class SingleGameServer : IGameServerDirectory
{
    private readonly GameServerRecord _server;

    /// <param name="address">Handed to players; empty means the address they reached the gateway on.</param>
    public SingleGameServer(string? serverId, string? address, int port)
    {
        _server = new GameServerRecord(serverId ?? string.Empty, address ?? string.Empty, port, 0, DateTimeOffset.MinValue);
    }

    public GameServerRecord? Choose(long accountId) => _server;
}
