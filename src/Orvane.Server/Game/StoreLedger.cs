using Orvane.Server.Store;

namespace Orvane.Server.Game;

/// <summary>The game server's view of the account store and the channel catalogue.</summary>
public sealed class StoreLedger : IGameLedger
{
    private readonly IAccountStore _store;
    private readonly ChannelCatalog _channels;

    public StoreLedger(IAccountStore store, ChannelCatalog channels)
    {
        _store = store;
        _channels = channels;
    }

    public PlayerAccount? RedeemSession(string sessionId) =>
        _store.RedeemSession(sessionId) is { } account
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
            game.RoomNumber,
            game.Round));
}
