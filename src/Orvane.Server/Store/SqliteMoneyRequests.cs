/*
 * Takes a request to add or withdraw game money from its recording to an operator's decision.
 * RequestMoney only stores a pending row and leaves the balance alone; the money moves later, when
 * Decide confirms the request. Both do their checks and writes inside one SqliteDatabase.Write
 * call, so nothing can change between a check and the write that relies on it. The two listings go
 * through Read and share the select text and row reader of SqliteRows.
 */
using System.Globalization;

namespace Orvane.Server.Store;

/// <summary>Deposit and withdrawal requests in the SQLite store: recording, listing, and the operator's
/// confirm (money moves, one transaction row) or reject, each with who decided and when.</summary>
internal sealed class SqliteMoneyRequests
{
    private readonly SqliteDatabase _db;
    private readonly StoreOptions _options;

    public SqliteMoneyRequests(SqliteDatabase db, StoreOptions options)
    {
        _db = db;
        _options = options;
    }

    public MoneyRequestOutcome RequestMoney(long accountId, MoneyRequestKind kind, long amount)
    {
        // Checked before the lock is taken. The maximum itself is accepted: with the default,
        // 100,000,000 passes and 100,000,001 does not. An undefined kind gets the same
        // InvalidAmount answer.
        if (amount <= 0 || amount > _options.MaxRequestAmount || !Enum.IsDefined(kind))
            return MoneyRequestOutcome.InvalidAmount;
        return _db.Write(tx =>
        {
            var money = SqliteRows.MoneyOf(_db, tx, accountId);
            if (money is null)
                return MoneyRequestOutcome.UnknownAccount;
            // Deposits and withdrawals count together, so with the default limit of 5 a sixth
            // request of either kind is refused.
            var pendingCount = _db.Scalar<long>(tx, "SELECT COUNT(*) FROM money_requests WHERE account_id = @id AND status = @pending;",
                ("@id", accountId), ("@pending", (int)MoneyRequestStatus.Pending));
            if (pendingCount >= _options.MaxPendingRequests)
                return MoneyRequestOutcome.TooManyPending;
            if (kind == MoneyRequestKind.Withdrawal)
            {
                // Waiting withdrawals are still part of the stored balance, so their sum is held
                // back here. With 1000 on the account and 700 waiting, 300 is accepted and 301
                // refused. COALESCE matters because SUM over no rows is NULL, which Scalar could
                // not convert to a long.
                var pending = _db.Scalar<long>(tx,
                    "SELECT COALESCE(SUM(amount), 0) FROM money_requests WHERE account_id = @id AND kind = @kind AND status = @pending;",
                    ("@id", accountId), ("@kind", (int)MoneyRequestKind.Withdrawal), ("@pending", (int)MoneyRequestStatus.Pending));
                if (amount > money.Value - pending)
                    return MoneyRequestOutcome.InsufficientBalance;
            }
            _db.Execute(tx, "INSERT INTO money_requests (account_id, kind, amount, status, requested_at) VALUES (@id, @kind, @amount, @pending, @now);",
                ("@id", accountId), ("@kind", (int)kind), ("@amount", amount), ("@pending", (int)MoneyRequestStatus.Pending), ("@now", _db.Now()));
            return MoneyRequestOutcome.Recorded;
        });
    }

    /// <summary>
    /// Pages oldest first: pass the last id received as afterId to get the next page. SQLite reads
    /// a negative LIMIT as no limit, so it is raised to 0, which returns nothing.
    /// </summary>
    public IReadOnlyList<MoneyRequest> ListMoneyRequests(MoneyRequestStatus? status, long afterId, int limit) => _db.Read(() =>
        status is null
            ? _db.Query(null, SqliteRows.RequestSelect + "WHERE r.id > @after ORDER BY r.id LIMIT @limit;", SqliteRows.ReadRequest,
                ("@after", afterId), ("@limit", Math.Max(0, limit)))
            : _db.Query(null, SqliteRows.RequestSelect + "WHERE r.status = @status AND r.id > @after ORDER BY r.id LIMIT @limit;", SqliteRows.ReadRequest,
                ("@status", (int)status.Value), ("@after", afterId), ("@limit", Math.Max(0, limit))));

    /// <summary>
    /// Newest first, unlike the paged listing, so the limit keeps the latest requests.
    /// </summary>
    public IReadOnlyList<MoneyRequest> GetMoneyRequests(long accountId, int limit) => _db.Read(() =>
        _db.Query(null, SqliteRows.RequestSelect + "WHERE r.account_id = @id ORDER BY r.id DESC LIMIT @limit;", SqliteRows.ReadRequest,
            ("@id", accountId), ("@limit", Math.Max(0, limit))));

    /// <summary>
    /// Refusals are thrown as StoreException, and a throw inside Write rolls the whole decision
    /// back.
    /// </summary>
    public MoneyRequest Decide(long requestId, MoneyRequestStatus decision, string operatorName)
    {
        if (!AccountFieldRules.IsOperatorName(operatorName))
            throw new StoreException(AccountFieldRules.OperatorNameRule);
        return _db.Write(tx =>
        {
            var request = _db.Query(tx, SqliteRows.RequestSelect + "WHERE r.id = @id;", SqliteRows.ReadRequest, ("@id", requestId)).SingleOrDefault()
                ?? throw new StoreException($"Request {requestId} does not exist.");
            if (request.Status != MoneyRequestStatus.Pending)
                throw new StoreException($"Request {requestId} is already {request.Status.ToString().ToLowerInvariant()}.");

            var now = _db.Now();
            if (decision == MoneyRequestStatus.Confirmed)
            {
                // The balance is read again because games and other decisions may have changed it
                // since the request was recorded.
                var money = SqliteRows.MoneyOf(_db, tx, request.AccountId) ?? throw new StoreException($"Account {request.AccountId} does not exist.");
                var delta = request.Kind == MoneyRequestKind.Deposit ? request.Amount : -request.Amount;
                // A withdrawal of 300 from 1000 gives a delta of -300 and a balance of 700; from
                // 200 it gives -100 and is refused below.
                var balance = checked(money + delta);
                if (balance < 0)
                    throw new StoreException($"Request {requestId}: the account has {money}, less than the {request.Amount} asked for.");
                _db.Execute(tx, "UPDATE accounts SET money = @money WHERE id = @id;", ("@money", balance), ("@id", request.AccountId));
                var kind = request.Kind == MoneyRequestKind.Deposit ? MoneyTransactionKind.Deposit : MoneyTransactionKind.Withdrawal;
                // Written in the same transaction as the new balance and with the same time as
                // decided_at, so the two rows can be matched.
                SqliteRows.AddTransaction(_db, tx, request.AccountId, kind, delta, balance, "request " + requestId.ToString(CultureInfo.InvariantCulture), now);
            }
            _db.Execute(tx, "UPDATE money_requests SET status = @status, decided_at = @now, decided_by = @by WHERE id = @id AND status = @pending;",
                ("@status", (int)decision), ("@now", now), ("@by", operatorName), ("@id", requestId), ("@pending", (int)MoneyRequestStatus.Pending));
            return request with { Status = decision, DecidedAt = SqliteDatabase.FromUnix(now), DecidedBy = operatorName };
        });
    }
}
