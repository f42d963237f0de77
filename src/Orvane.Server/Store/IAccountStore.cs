namespace Orvane.Server.Store;

/// <summary>
/// Accounts, money, money requests, game sessions, history and transactions. Every change is one
/// transaction: it is written whole or not at all, and every write that moves money is fully durable
/// once the call returns. Implementations are safe to call from any thread and from several processes
/// over one database; the limits they enforce come from <see cref="StoreOptions"/>.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>Creates an account with the starting money. Uniqueness of login id and e-mail, then of
    /// the nickname, is checked case-insensitively; login id and nickname follow <see cref="NicknameRules"/>.
    /// Refused with <see cref="RegisterResult.TooManyFromAddress"/> once <see cref="NewAccount.Address"/>
    /// has made <see cref="StoreOptions.RegistrationsPerAddress"/> accounts within
    /// <see cref="StoreOptions.RegistrationWindow"/>.</summary>
    RegisterResult Register(NewAccount account);

    /// <summary>Checks a login id and password digest; on success records the visit and, when the stored
    /// hash is weaker than <see cref="StoreOptions.PasswordIterations"/>, replaces it with a new one. An
    /// unknown login id costs the same hashing work as a known one.</summary>
    LoginOutcome VerifyLogin(string loginId, string passwordDigest);

    Account? GetAccount(long accountId);

    /// <summary>The account with this login id (compared case-insensitively), or null.</summary>
    Account? FindAccount(string loginId);

    /// <summary>The account's money; throws <see cref="StoreException"/> for an unknown account.</summary>
    long GetMoney(long accountId);

    /// <summary>Money and the time of the latest operator decision on a money request, for each of the
    /// given accounts that exists (unknown ids are left out). The gateway polls this to push changes made
    /// by other processes to the players logged in.</summary>
    IReadOnlyList<AccountBalance> GetBalances(IReadOnlyCollection<long> accountIds);

    /// <summary>Switches an account on or off (an inactive account cannot log in).</summary>
    void SetActive(long accountId, bool active);

    /// <summary>Sets the public name shown at the table; it must follow <see cref="NicknameRules"/> and
    /// differ (case-insensitively) from every other account's nickname and login id.</summary>
    NicknameResult SetNickname(long accountId, string nickname);

    /// <summary>Records a pending deposit or withdrawal. No money moves until it is confirmed. Refused with
    /// <see cref="MoneyRequestOutcome.TooManyPending"/> while the account has
    /// <see cref="StoreOptions.MaxPendingRequests"/> requests pending.</summary>
    MoneyRequestOutcome RequestMoney(long accountId, MoneyRequestKind kind, long amount);

    /// <summary>One page of the money requests of every account with the given status (all when null),
    /// oldest first: at most <paramref name="limit"/> requests whose id is above <paramref name="afterId"/>.</summary>
    IReadOnlyList<MoneyRequest> ListMoneyRequests(MoneyRequestStatus? status, long afterId, int limit);

    /// <summary>The account's money requests, newest first.</summary>
    IReadOnlyList<MoneyRequest> GetMoneyRequests(long accountId, int limit);

    /// <summary>Confirms a pending request and moves the money, recording the operator and the time.
    /// Throws <see cref="StoreException"/> when the request is unknown or not pending, or when a withdrawal
    /// exceeds the money the account now has.</summary>
    MoneyRequest ConfirmMoneyRequest(long requestId, string operatorName);

    /// <summary>Rejects a pending request, recording the operator and the time; no money moves. Throws
    /// <see cref="StoreException"/> when the request is unknown or not pending.</summary>
    MoneyRequest RejectMoneyRequest(long requestId, string operatorName);

    /// <summary>Issues a random, single-use game session id for the account that expires after the
    /// configured lifetime. Only the game server <paramref name="gameServer"/> can redeem it (any game
    /// server when null). An account holds at most <see cref="StoreOptions.MaxLiveSessions"/> live ids:
    /// issuing one more drops the oldest.</summary>
    string IssueSession(long accountId, string? gameServer = null);

    /// <summary>Returns the session's account and spends the session; null when the id is unknown, spent
    /// or expired, or the account is inactive. A session issued for another game server than
    /// <paramref name="gameServer"/> is neither accepted nor spent.</summary>
    Account? RedeemSession(string sessionId, string? gameServer = null);

    /// <summary>
    /// Settles a finished game in one transaction: for every seat with AccountId &gt; 0 the money moves by
    /// MoneyDelta, the played count (and the win count when Won) goes up, one history row with the seat is
    /// written, and one transaction row for a non-zero move; the game row keeps the table and the round.
    /// Seats with AccountId &lt;= 0 are computer players and are skipped. Returns every settled account's
    /// money as read inside the transaction. Throws <see cref="StoreException"/> and writes nothing when an
    /// account is unknown, an account appears twice, or a balance would go below zero: the caller caps a
    /// loser's loss at the money the loser has.
    /// </summary>
    IReadOnlyDictionary<long, long> SettleGame(GameSettlement game);

    /// <summary>The account's game history, newest first.</summary>
    IReadOnlyList<GameHistoryEntry> GetHistory(long accountId, int limit);

    /// <summary>Every move of the account's money, newest first.</summary>
    IReadOnlyList<MoneyTransaction> GetTransactions(long accountId, int limit);
}
