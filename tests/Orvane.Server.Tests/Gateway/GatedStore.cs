/*
 * Lets a test hold a login check in progress for as long as it needs. A check of the gated login
 * id is counted in Waiting and blocks its thread; the test watches that count, does what it wants
 * meanwhile, and calls Open to let the check go on to the inner store. All other calls are passed
 * through unchanged.
 */
using Orvane.Server.Store;

namespace Orvane.Server.Tests.Gateway;

/// <summary>A store whose login checks of one login id wait until the test opens the gate; everything
/// else goes straight to the real store.</summary>
internal sealed class GatedStore(IAccountStore inner, string gatedLoginId) : IAccountStore
{
    /// <summary>
    /// Starts closed. Once set it stays set, so later checks of the gated id pass without waiting.
    /// </summary>
    private readonly ManualResetEventSlim _gate = new(false);
    /// <summary>
    /// Changed by the threads that check logins and read by the test's thread, hence the
    /// Interlocked and Volatile calls.
    /// </summary>
    private int _waiting;

    /// <summary>Login checks waiting at the gate right now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    public void Open() => _gate.Set();

    public LoginOutcome VerifyLogin(string loginId, string passwordDigest)
    {
        // The comparison is exact, so with alice gated a login as Alice is not held.
        if (loginId != gatedLoginId)
            return inner.VerifyLogin(loginId, passwordDigest);
        Interlocked.Increment(ref _waiting);
        try
        {
            // The wait ends after 30 seconds even if nobody opens the gate, and the check then
            // goes on as if it had been opened.
            _gate.Wait(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
        // The inner store is asked only now, so the outcome reflects its state after the wait,
        // including changes made while the gate was closed.
        return inner.VerifyLogin(loginId, passwordDigest);
    }

    public RegisterResult Register(NewAccount account) => inner.Register(account);

    public Account? GetAccount(long accountId) => inner.GetAccount(accountId);

    public Account? FindAccount(string loginId) => inner.FindAccount(loginId);

    public long GetMoney(long accountId) => inner.GetMoney(accountId);

    public IReadOnlyList<AccountBalance> GetBalances(IReadOnlyCollection<long> accountIds) => inner.GetBalances(accountIds);

    public void SetActive(long accountId, bool active) => inner.SetActive(accountId, active);

    public NicknameResult SetNickname(long accountId, string nickname) => inner.SetNickname(accountId, nickname);

    public MoneyRequestOutcome RequestMoney(long accountId, MoneyRequestKind kind, long amount) => inner.RequestMoney(accountId, kind, amount);

    public IReadOnlyList<MoneyRequest> ListMoneyRequests(MoneyRequestStatus? status, long afterId, int limit) => inner.ListMoneyRequests(status, afterId, limit);

    public IReadOnlyList<MoneyRequest> GetMoneyRequests(long accountId, int limit) => inner.GetMoneyRequests(accountId, limit);

    public MoneyRequest ConfirmMoneyRequest(long requestId, string operatorName) => inner.ConfirmMoneyRequest(requestId, operatorName);

    public MoneyRequest RejectMoneyRequest(long requestId, string operatorName) => inner.RejectMoneyRequest(requestId, operatorName);

    public string IssueSession(long accountId, string? gameServer = null) => inner.IssueSession(accountId, gameServer);

    public Account? RedeemSession(string sessionId, string? gameServer = null) => inner.RedeemSession(sessionId, gameServer);

    public IReadOnlyDictionary<long, long> SettleGame(GameSettlement game) => inner.SettleGame(game);

    public IReadOnlyList<GameHistoryEntry> GetHistory(long accountId, int limit) => inner.GetHistory(accountId, limit);

    public IReadOnlyList<MoneyTransaction> GetTransactions(long accountId, int limit) => inner.GetTransactions(accountId, limit);

    public void Dispose()
    {
        // Releases any check still waiting before the gate is disposed. The inner store is not
        // disposed here; that stays with whoever passed it in.
        _gate.Set();
        _gate.Dispose();
    }
}
