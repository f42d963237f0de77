namespace Orvane.Server.Cluster;

/// <summary>
/// What several gateways and game servers share through the database: the game servers' records, and
/// which game server each playing account is on. Liveness is judged on the store's clock against
/// <see cref="ClusterTimings.Silence"/>.
/// </summary>
public interface IClusterStore
{
    /// <summary>Creates or refreshes this game server's record.</summary>
    void RecordGameServer(string serverId, string address, int port, int players);

    /// <summary>Removes the record and the presence it held (a clean stop).</summary>
    void RemoveGameServer(string serverId);

    /// <summary>Every record, live or not, by id.</summary>
    IReadOnlyList<GameServerRecord> ListGameServers();

    /// <summary>
    /// The game server a player who selects the game goes to: the live one the account is present on
    /// (its running game), else the live one with the fewest players, whose count then goes up by one so
    /// that a burst of players spreads before the next refresh. Null when no game server is live.
    /// </summary>
    GameServerRecord? ChooseGameServer(long accountId, TimeSpan silence);

    /// <summary>Marks the account as playing on this game server. True when it is already marked here or
    /// nowhere else; a mark held by a silent game server is taken over.</summary>
    bool TryClaimPresence(long accountId, string serverId, TimeSpan silence);

    /// <summary>Removes the account's mark when this game server holds it.</summary>
    void ReleasePresence(long accountId, string serverId);

    /// <summary>The game server the account is marked on, live or not, or null.</summary>
    string? FindPresence(long accountId);
}
