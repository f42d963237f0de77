using Orvane.Server.Cluster;
using Orvane.Server.Store;
using Quillon.Log;

namespace Orvane.Server.Game;

/// <summary>The game server's view of the account store and the channel catalogue. With a server id it
/// redeems only the session ids issued for this game server; with a cluster store it marks its players
/// as present for the other game servers.</summary>
public sealed class StoreLedger : IGameLedger
{
    private readonly IAccountStore _store;
    private readonly ChannelCatalog _channels;
    private readonly string? _serverId;
    private readonly string _gamePrefix;
    private readonly IClusterStore? _cluster;
    private readonly ClusterTimings _timings;

    public StoreLedger(IAccountStore store, ChannelCatalog channels, string? serverId = null, IClusterStore? cluster = null, ClusterTimings? timings = null)
    {
        _store = store;
        _channels = channels;
        _serverId = serverId;
        // Room numbers and game numbers start again at every start, so game ids carry the start's own id.
        _gamePrefix = serverId ?? Guid.NewGuid().ToString("N");
        _cluster = cluster;
        _timings = timings ?? ClusterTimings.Default;
        if (cluster is not null && serverId is null)
            throw new ArgumentException("A game server that shares presence needs its id.", nameof(serverId));
    }

    public PlayerAccount? RedeemSession(string sessionId) =>
        _store.RedeemSession(sessionId, _serverId) is { } account
            ? new PlayerAccount(account.Id, account.Nickname, account.AvatarNo, account.Money)
            : null;

    public ChannelInfo? FindChannel(string roomId) => _channels.Find(roomId);

    public long? CurrentMoney(long accountId)
    {
        try
        {
            return _store.GetMoney(accountId);
        }
        catch (StoreException)
        {
            return null;
        }
    }

    public IReadOnlyDictionary<long, long> SettleGame(GameRecord game) =>
        _store.SettleGame(new GameSettlement(
            game.ChannelId,
            checked((int)game.Stake),
            game.HouseFee,
            game.Seats.Select(s => new SeatSettlement(s.AccountId ?? 0, s.Change, s.CardsLeft, s.IsWinner, s.Seat)).ToList(),
            game.EndedAt,
            GameId: string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_gamePrefix}:{game.RoomNumber}:{game.Round}"),
            TableNumber: game.RoomNumber,
            Round: game.Round));

    public bool TryClaimPresence(long accountId)
    {
        if (_cluster is null)
            return true;
        try
        {
            return _cluster.TryClaimPresence(accountId, _serverId!, _timings.Silence);
        }
        catch (Exception ex)
        {
            // Without the shared mark the account might be seated twice, so it is not seated here.
            TraceLogger.Instance().PrintExceptionLog("StoreLedger::TryClaimPresence", ex);
            return false;
        }
    }

    public void ReleasePresence(long accountId)
    {
        if (_cluster is null)
            return;
        try
        {
            _cluster.ReleasePresence(accountId, _serverId!);
        }
        catch (Exception ex)
        {
            // The mark then lasts until this server's record falls silent or is removed.
            TraceLogger.Instance().PrintExceptionLog("StoreLedger::ReleasePresence", ex);
        }
    }
}
