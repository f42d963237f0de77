namespace Orvane.Server.Cluster;

/// <summary>One game server as it last recorded itself: its id (new at every start), the address and
/// port handed to players, and how many players it has.</summary>
public sealed record GameServerRecord(string Id, string Address, int Port, int Players, DateTimeOffset RefreshedAt);
