/*
 * Forwards each account-store call to one of four helpers and holds no rules of its own. The
 * constructor builds one SqliteDatabase and hands that same object to accounts, money requests,
 * sessions and settlement, so they work on shared state and come under the same lock. A call
 * enters here, goes to its helper, and the helper's result or exception passes back unchanged.
 * Argument checks and transactions therefore belong in the helpers, and a new operation needs both
 * a helper method and a forwarding line here.
 */
namespace Orvane.Server.Store;

/// <summary>
/// The account store on one SQLite file in WAL mode with full synchronous commits. Every change runs in
/// one immediate transaction; every statement takes its values as parameters. One connection is shared
/// under a lock; password hashing runs outside it. The work is split by concern: accounts, money
/// requests, game sessions and settlement.
/// </summary>
public sealed class SqliteAccountStore : IAccountStore
{
    /// <summary>
    /// Owned by this class and lent to the four helpers, which is why Dispose ends with this object
    /// alone.
    /// </summary>
    private readonly SqliteDatabase _db;
    private readonly SqliteAccounts _accounts;
    private readonly SqliteMoneyRequests _requests;
    private readonly SqliteSessions _sessions;
    private readonly SqliteSettlement _settlement;

    public SqliteAccountStore(StoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The database must exist before the helpers, because each takes it in its constructor.
        _db = new SqliteDatabase(options.DatabasePath, options.Clock);
        _accounts = new SqliteAccounts(_db, options);
        _requests = new SqliteMoneyRequests(_db, options);
        _sessions = new SqliteSessions(_db, options);
        _settlement = new SqliteSettlement(_db);
    }

    public RegisterResult Register(NewAccount account) => _accounts.Register(account);

    public LoginOutcome VerifyLogin(string loginId, string passwordDigest) => _accounts.VerifyLogin(loginId, passwordDigest);

    public Account? GetAccount(long accountId) => _accounts.GetAccount(accountId);

    public Account? FindAccount(string loginId) => _accounts.FindAccount(loginId);

    public long GetMoney(long accountId) => _accounts.GetMoney(accountId);

    public IReadOnlyList<AccountBalance> GetBalances(IReadOnlyCollection<long> accountIds) => _accounts.GetBalances(accountIds);

    public void SetActive(long accountId, bool active) => _accounts.SetActive(accountId, active);

    public NicknameResult SetNickname(long accountId, string nickname) => _accounts.SetNickname(accountId, nickname);

    public MoneyRequestOutcome RequestMoney(long accountId, MoneyRequestKind kind, long amount) => _requests.RequestMoney(accountId, kind, amount);

    public IReadOnlyList<MoneyRequest> ListMoneyRequests(MoneyRequestStatus? status, long afterId, int limit) =>
        _requests.ListMoneyRequests(status, afterId, limit);

    public IReadOnlyList<MoneyRequest> GetMoneyRequests(long accountId, int limit) => _requests.GetMoneyRequests(accountId, limit);

    /// <summary>
    /// Confirming and rejecting take the same path through Decide and differ only in the status
    /// passed, so a change to Decide affects both.
    /// </summary>
    public MoneyRequest ConfirmMoneyRequest(long requestId, string operatorName) =>
        _requests.Decide(requestId, MoneyRequestStatus.Confirmed, operatorName);

    public MoneyRequest RejectMoneyRequest(long requestId, string operatorName) =>
        _requests.Decide(requestId, MoneyRequestStatus.Rejected, operatorName);

    public string IssueSession(long accountId, string? gameServer = null) => _sessions.IssueSession(accountId, gameServer);

    public Account? RedeemSession(string sessionId, string? gameServer = null) => _sessions.RedeemSession(sessionId, gameServer);

    public IReadOnlyDictionary<long, long> SettleGame(GameSettlement game) => _settlement.SettleGame(game);

    public IReadOnlyList<GameHistoryEntry> GetHistory(long accountId, int limit) => _settlement.GetHistory(accountId, limit);

    public IReadOnlyList<MoneyTransaction> GetTransactions(long accountId, int limit) => _settlement.GetTransactions(accountId, limit);

    /// <summary>
    /// No helper may be used after this, since they all work through the disposed database.
    /// </summary>
    public void Dispose() => _db.Dispose();
}
