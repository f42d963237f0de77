/*
 * Keeps accounts, sessions and balances in memory for game tests and can be told to fail. A
 * session id is issued for an account, redeemed once at login, and games are then settled against
 * the account's balance. The balance dictionary is the one that counts: the money inside a stored
 * account is only its value when the session was issued. The methods that touch the dictionaries
 * share one lock, so a settlement is seen whole or not at all.
 */
using Orvane.Server.Game;

namespace Orvane.Server.Tests.Game;

/// <summary>An in-memory store: single-use session ids, the default channels, balances and settled games.</summary>
internal sealed class FakeLedger : IGameLedger
{
    private readonly object _gate = new();
    private readonly Dictionary<string, PlayerAccount> _sessions = [];
    private readonly Dictionary<long, long> _money = [];
    private readonly Dictionary<long, PlayerAccount> _accounts = [];
    private readonly HashSet<long> _present = [];

    public List<GameRecord> Games { get; } = [];

    /// <summary>
    /// While true, settling throws before a balance changes or the game is recorded.
    /// </summary>
    public bool FailSettlement { get; set; }

    /// <summary>
    /// While true, redeeming a session and reading a balance throw. The session id is not used up
    /// by that, so it works once the flag is cleared.
    /// </summary>
    public bool FailReads { get; set; }

    public static ChannelInfo Channel => ChannelCatalog.Default.Channels[0];

    public string Issue(long accountId, string name, long money)
    {
        lock (_gate)
        {
            var account = new PlayerAccount(accountId, name, (int)(accountId % 9), money);
            _accounts[accountId] = account;
            // An account that gets a second session keeps its present balance; the money argument
            // counts only the first time.
            _money.TryAdd(accountId, money);
            var id = $"session-{accountId}-{_sessions.Count}";
            _sessions[id] = account;
            return id;
        }
    }

    public long Money(long accountId)
    {
        lock (_gate)
            return _money[accountId];
    }

    public PlayerAccount? RedeemSession(string sessionId)
    {
        if (FailReads)
            throw new InvalidOperationException("the store is down");
        lock (_gate)
        {
            // Removing the id is what makes it single-use: a second attempt finds nothing and
            // returns null.
            if (!_sessions.Remove(sessionId, out var account))
                return null;
            // The balance is read now, so games settled since the id was issued are included.
            return account with { Money = _money[account.AccountId] };
        }
    }

    public long? CurrentMoney(long accountId)
    {
        if (FailReads)
            throw new InvalidOperationException("the store is down");
        lock (_gate)
            return _money.TryGetValue(accountId, out var money) ? money : null;
    }

    public ChannelInfo? FindChannel(string roomId) => ChannelCatalog.Default.Find(roomId);

    /// <summary>The accounts marked as playing here, as game servers sharing a store see them.</summary>
    public bool IsPresent(long accountId)
    {
        lock (_gate)
            return _present.Contains(accountId);
    }

    public bool TryClaimPresence(long accountId)
    {
        lock (_gate)
        {
            // A repeated claim succeeds too and adds nothing to the set, so one release is enough
            // to clear it.
            _present.Add(accountId);
            return true;
        }
    }

    public void ReleasePresence(long accountId)
    {
        lock (_gate)
            _present.Remove(accountId);
    }

    public IReadOnlyDictionary<long, long> SettleGame(GameRecord game)
    {
        lock (_gate)
        {
            if (FailSettlement)
                throw new InvalidOperationException("the store is down");
            // Every account is checked before the first balance changes, so a refused game leaves
            // no partial settlement. With a balance of 100, a change of -100 passes and -101
            // throws. Seats without an account take no part.
            foreach (var seat in game.Seats.Where(s => s.AccountId is not null))
            {
                if (_money[seat.AccountId!.Value] + seat.Change < 0)
                    throw new InvalidOperationException("money below zero");
            }
            foreach (var seat in game.Seats.Where(s => s.AccountId is not null))
                _money[seat.AccountId!.Value] += seat.Change;
            Games.Add(game);
            return game.Seats.Where(s => s.AccountId is not null).ToDictionary(s => s.AccountId!.Value, s => _money[s.AccountId!.Value]);
        }
    }
}
