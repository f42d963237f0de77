namespace Orvane.Server.Store;

/// <summary>
/// Accounts, money, money requests, game sessions, history and transactions. Every change is one
/// transaction: it is written whole or not at all. Implementations are safe to call from any thread.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>Creates an account with the starting money. Uniqueness of login id and e-mail, then of
    /// the nickname, is checked case-insensitively.</summary>
    RegisterResult Register(NewAccount account);

    /// <summary>Checks a login id and password digest; on success records the visit.</summary>
    LoginOutcome VerifyLogin(string loginId, string passwordDigest);

    Account? GetAccount(long accountId);

    /// <summary>The account with this login id (compared case-insensitively), or null.</summary>
    Account? FindAccount(string loginId);

    /// <summary>The account's money; throws <see cref="StoreException"/> for an unknown account.</summary>
    long GetMoney(long accountId);

    /// <summary>Switches an account on or off (an inactive account cannot log in).</summary>
    void SetActive(long accountId, bool active);

    /// <summary>Records a pending deposit or withdrawal. No money moves until it is confirmed.</summary>
    MoneyRequestOutcome RequestMoney(long accountId, MoneyRequestKind kind, long amount);

    /// <summary>Money requests of every account with the given status (all when null), oldest first.</summary>
    IReadOnlyList<MoneyRequest> ListMoneyRequests(MoneyRequestStatus? status);

    /// <summary>The account's money requests, newest first.</summary>
    IReadOnlyList<MoneyRequest> GetMoneyRequests(long accountId, int limit);

    /// <summary>Confirms a pending request and moves the money. Throws <see cref="StoreException"/> when the
    /// request is unknown or not pending, or when a withdrawal exceeds the money the account now has.</summary>
    MoneyRequest ConfirmMoneyRequest(long requestId);

    /// <summary>Rejects a pending request; no money moves. Throws <see cref="StoreException"/> when the
    /// request is unknown or not pending.</summary>
    MoneyRequest RejectMoneyRequest(long requestId);

    /// <summary>Issues a random, single-use game session id for the account that expires after the
    /// configured lifetime. Only the game server <paramref name="gameServer"/> can redeem it (any game
    /// server when null).</summary>
    string IssueSession(long accountId, string? gameServer = null);

    /// <summary>Returns the session's account and spends the session; null when the id is unknown, spent
    /// or expired, or the account is inactive. A session issued for another game server than
    /// <paramref name="gameServer"/> is neither accepted nor spent.</summary>
    Account? RedeemSession(string sessionId, string? gameServer = null);

    /// <summary>
    /// Settles a finished game in one transaction: for every seat with AccountId &gt; 0 the money moves by
    /// MoneyDelta, the played count (and the win count when Won) goes up, one history row is written,
    /// and one transaction row for a non-zero move. Seats with AccountId &lt;= 0 are computer players and
    /// are skipped. Throws <see cref="StoreException"/> and writes nothing when an account is unknown, an
    /// account appears twice, or a balance would go below zero: the caller caps a loser's loss at the
    /// money the loser has.
    /// </summary>
    void SettleGame(GameSettlement game);

    /// <summary>The account's game history, newest first.</summary>
    IReadOnlyList<GameHistoryEntry> GetHistory(long accountId, int limit);

    /// <summary>Every move of the account's money, newest first.</summary>
    IReadOnlyList<MoneyTransaction> GetTransactions(long accountId, int limit);
}
