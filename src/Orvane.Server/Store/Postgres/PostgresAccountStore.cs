using System.Globalization;
using Npgsql;
using static Orvane.Server.Store.Postgres.PostgresDatabase;

namespace Orvane.Server.Store.Postgres;

/// <summary>
/// The account store on a PostgreSQL database that any number of gateway and game server processes
/// share. Every change is one transaction; an account's money is changed only under the row lock of
/// that account (several accounts are locked in id order, so two settlements never wait on each
/// other in a circle). Password hashing runs outside any transaction.
/// </summary>
public sealed class PostgresAccountStore : IAccountStore
{
    private const string AccountColumns =
        "id, login_id, nickname, email, phone, bank_name, bank_number, avatar_no, is_active, money, played_count, win_count, joined_at, last_visit_at";

    private readonly StoreOptions _options;
    private readonly PostgresDatabase _db;
    private readonly bool _ownsDatabase;

    public PostgresAccountStore(PostgresDatabase database, StoreOptions options, bool ownsDatabase = false)
    {
        _db = database ?? throw new ArgumentNullException(nameof(database));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _ownsDatabase = ownsDatabase;
    }

    public RegisterResult Register(NewAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        if (!AccountFieldRules.IsValid(account))
            return RegisterResult.Invalid;

        string address = account.Address ?? string.Empty;
        long now = _db.Now();
        // A registration that will be refused costs no hash: the checks run once outside a transaction, and
        // again inside it, where they decide.
        RegisterResult? refused = _db.WithConnection(c => Refusal(c, null, account, address, now));
        if (refused is not null)
            return refused.Value;
        string passwordHash = PasswordHasher.Hash(account.PasswordDigest, _options.PasswordIterations);
        return _db.InTransaction((c, tx) =>
        {
            if (address.Length > 0)
            {
                // Registrations from one address take turns, so that two at once cannot both pass the count.
                Execute(c, tx, "SELECT pg_advisory_xact_lock(hashtext('orvane-registrations:' || @from));", ("from", address));
            }
            RegisterResult? refusal = Refusal(c, tx, account, address, now);
            if (refusal is not null)
                return refusal.Value;
            long id = Convert.ToInt64(Scalar(c, tx, "SELECT nextval(pg_get_serial_sequence('accounts', 'id'));"), CultureInfo.InvariantCulture);
            int avatar = (int)((id - 1) % Math.Max(1, _options.AvatarCount)) + 1;
            int inserted = Execute(c, tx, """
                INSERT INTO accounts (id, login_id, nickname, email, phone, bank_name, bank_number, avatar_no,
                                      password_hash, is_active, money, joined_at, registered_from)
                VALUES (@id, @login, @nickname, @email, @phone, @bankName, @bankNumber, @avatar, @hash, TRUE, @money, @now, @from)
                ON CONFLICT DO NOTHING;
                """,
                ("id", id), ("login", account.LoginId), ("nickname", account.Nickname), ("email", account.Email),
                ("phone", account.Phone), ("bankName", account.BankName), ("bankNumber", account.BankNumber),
                ("avatar", avatar), ("hash", passwordHash), ("money", Math.Max(0, _options.StartingMoney)), ("now", now), ("from", address));
            // Another process registered one of the names between the checks and the insert.
            return inserted == 1 ? RegisterResult.Registered : Taken(c, tx, account) ?? RegisterResult.LoginIdOrEmailTaken;
        });
    }

    private RegisterResult? Refusal(NpgsqlConnection c, NpgsqlTransaction? tx, NewAccount account, string address, long now)
    {
        if (address.Length > 0)
        {
            long recent = Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM accounts WHERE registered_from = @from AND joined_at > @since;",
                ("from", address), ("since", now - (long)_options.RegistrationWindow.TotalMilliseconds)), CultureInfo.InvariantCulture);
            if (recent >= _options.RegistrationsPerAddress)
                return RegisterResult.TooManyFromAddress;
        }
        return Taken(c, tx, account);
    }

    private static RegisterResult? Taken(NpgsqlConnection c, NpgsqlTransaction? tx, NewAccount account)
    {
        if (Scalar(c, tx, "SELECT 1 FROM accounts WHERE lower(login_id) = lower(@login) OR lower(email) = lower(@email);",
                ("login", account.LoginId), ("email", account.Email)) is not null)
            return RegisterResult.LoginIdOrEmailTaken;
        // Login ids are nicknames too (the default one), so neither may repeat the other's.
        if (Scalar(c, tx, "SELECT 1 FROM accounts WHERE lower(nickname) IN (lower(@nickname), lower(@login)) OR lower(login_id) = lower(@nickname);",
                ("nickname", account.Nickname), ("login", account.LoginId)) is not null)
            return RegisterResult.NicknameTaken;
        return null;
    }

    public LoginOutcome VerifyLogin(string loginId, string passwordDigest)
    {
        if (!PasswordHasher.IsWellFormedDigest(passwordDigest))
            return new LoginOutcome(LoginResult.WrongCredentials, null);
        loginId ??= string.Empty;

        (Account? account, string? storedHash) = _db.WithConnection(c =>
        {
            using NpgsqlCommand cmd = Command(c, null, $"SELECT {AccountColumns}, password_hash FROM accounts WHERE lower(login_id) = lower(@login);",
                ("login", loginId));
            using NpgsqlDataReader reader = cmd.ExecuteReader();
            return reader.Read() ? (ReadAccount(reader), reader.GetString(14)) : ((Account?)null, (string?)null);
        });

        // An unknown login id is checked against a decoy at the same cost.
        if (!PasswordHasher.Check(passwordDigest, storedHash, _options.PasswordIterations, out bool needsUpgrade) || account is null)
            return new LoginOutcome(LoginResult.WrongCredentials, null);
        if (!account.IsActive)
            return new LoginOutcome(LoginResult.Inactive, account);

        string? upgraded = needsUpgrade ? PasswordHasher.Hash(passwordDigest, _options.PasswordIterations) : null;
        _db.WithConnection(c => Execute(c, null, """
            UPDATE accounts SET last_visit_at = @now,
                password_hash = CASE WHEN @new::text IS NOT NULL AND password_hash = @old THEN @new::text ELSE password_hash END
            WHERE id = @id;
            """, ("now", _db.Now()), ("new", upgraded), ("old", storedHash), ("id", account.Id)));
        // The account as it was, so the profile shows the previous visit.
        return new LoginOutcome(LoginResult.Accepted, account);
    }

    public Account? GetAccount(long accountId) => _db.WithConnection(c => FindAccount(c, null, accountId));

    public Account? FindAccount(string loginId) => _db.WithConnection(c =>
    {
        using NpgsqlCommand cmd = Command(c, null, $"SELECT {AccountColumns} FROM accounts WHERE lower(login_id) = lower(@login);", ("login", loginId ?? string.Empty));
        using NpgsqlDataReader reader = cmd.ExecuteReader();
        return reader.Read() ? ReadAccount(reader) : null;
    });

    public long GetMoney(long accountId) =>
        _db.WithConnection(c => MoneyOf(c, null, accountId, forUpdate: false)) ?? throw new StoreException($"Account {accountId} does not exist.");

    public void SetActive(long accountId, bool active)
    {
        int changed = _db.WithConnection(c => Execute(c, null, "UPDATE accounts SET is_active = @active WHERE id = @id;", ("active", active), ("id", accountId)));
        if (changed != 1)
            throw new StoreException($"Account {accountId} does not exist.");
    }

    public IReadOnlyList<AccountBalance> GetBalances(IReadOnlyCollection<long> accountIds)
    {
        ArgumentNullException.ThrowIfNull(accountIds);
        if (accountIds.Count == 0)
            return [];
        return _db.WithConnection(c =>
        {
            using NpgsqlCommand cmd = Command(c, null, """
                SELECT a.id, a.money, (SELECT MAX(r.decided_at) FROM money_requests r WHERE r.account_id = a.id)
                FROM accounts a WHERE a.id = ANY(@ids);
                """, ("ids", accountIds.ToArray()));
            using NpgsqlDataReader reader = cmd.ExecuteReader();
            var list = new List<AccountBalance>();
            while (reader.Read())
                list.Add(new AccountBalance(reader.GetInt64(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : FromUnix(reader.GetInt64(2))));
            return list;
        });
    }

    public NicknameResult SetNickname(long accountId, string nickname)
    {
        if (!NicknameRules.IsValid(nickname))
            return NicknameResult.Invalid;
        try
        {
            return _db.InTransaction((c, tx) =>
            {
                if (MoneyOf(c, tx, accountId, forUpdate: true) is null)
                    return NicknameResult.UnknownAccount;
                if (Scalar(c, tx, "SELECT 1 FROM accounts WHERE id <> @id AND (lower(nickname) = lower(@nickname) OR lower(login_id) = lower(@nickname));",
                        ("id", accountId), ("nickname", nickname)) is not null)
                    return NicknameResult.Taken;
                Execute(c, tx, "UPDATE accounts SET nickname = @nickname WHERE id = @id;", ("nickname", nickname), ("id", accountId));
                return NicknameResult.Changed;
            });
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // Another process gave the same name to another account since the check.
            return NicknameResult.Taken;
        }
    }

    public MoneyRequestOutcome RequestMoney(long accountId, MoneyRequestKind kind, long amount)
    {
        if (amount <= 0 || amount > _options.MaxRequestAmount || !Enum.IsDefined(kind))
            return MoneyRequestOutcome.InvalidAmount;
        return _db.InTransaction((c, tx) =>
        {
            // The account's row lock orders this request after any other change of the same money.
            long? money = MoneyOf(c, tx, accountId, forUpdate: true);
            if (money is null)
                return MoneyRequestOutcome.UnknownAccount;
            long pendingCount = Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM money_requests WHERE account_id = @id AND status = @pending;",
                ("id", accountId), ("pending", (int)MoneyRequestStatus.Pending)), CultureInfo.InvariantCulture);
            if (pendingCount >= _options.MaxPendingRequests)
                return MoneyRequestOutcome.TooManyPending;
            if (kind == MoneyRequestKind.Withdrawal)
            {
                long pending = Convert.ToInt64(Scalar(c, tx,
                    "SELECT COALESCE(SUM(amount), 0) FROM money_requests WHERE account_id = @id AND kind = @kind AND status = @pending;",
                    ("id", accountId), ("kind", (int)MoneyRequestKind.Withdrawal), ("pending", (int)MoneyRequestStatus.Pending)), CultureInfo.InvariantCulture);
                if (amount > money.Value - pending)
                    return MoneyRequestOutcome.InsufficientBalance;
            }
            Execute(c, tx, "INSERT INTO money_requests (account_id, kind, amount, status, requested_at) VALUES (@id, @kind, @amount, @status, @now);",
                ("id", accountId), ("kind", (int)kind), ("amount", amount), ("status", (int)MoneyRequestStatus.Pending), ("now", _db.Now()));
            return MoneyRequestOutcome.Recorded;
        });
    }

    public IReadOnlyList<MoneyRequest> ListMoneyRequests(MoneyRequestStatus? status, long afterId, int limit) => _db.WithConnection(c =>
        status is null
            ? ReadRequests(c, null, "WHERE r.id > @after ORDER BY r.id LIMIT @limit;", ("after", afterId), ("limit", Math.Max(0, limit)))
            : ReadRequests(c, null, "WHERE r.status = @status AND r.id > @after ORDER BY r.id LIMIT @limit;",
                ("status", (int)status.Value), ("after", afterId), ("limit", Math.Max(0, limit))));

    public IReadOnlyList<MoneyRequest> GetMoneyRequests(long accountId, int limit) => _db.WithConnection(c =>
        ReadRequests(c, null, "WHERE r.account_id = @id ORDER BY r.id DESC LIMIT @limit;", ("id", accountId), ("limit", Math.Max(0, limit))));

    public MoneyRequest ConfirmMoneyRequest(long requestId, string operatorName) => Decide(requestId, MoneyRequestStatus.Confirmed, operatorName);

    public MoneyRequest RejectMoneyRequest(long requestId, string operatorName) => Decide(requestId, MoneyRequestStatus.Rejected, operatorName);

    private MoneyRequest Decide(long requestId, MoneyRequestStatus decision, string operatorName) =>
        AccountFieldRules.IsOperatorName(operatorName)
            ? DecideChecked(requestId, decision, operatorName)
            : throw new StoreException(AccountFieldRules.OperatorNameRule);

    private MoneyRequest DecideChecked(long requestId, MoneyRequestStatus decision, string operatorName) => _db.InTransaction((c, tx) =>
    {
        // A money move is durable when the operator is told so, whatever the server's default.
        Execute(c, tx, "SET LOCAL synchronous_commit TO on;");
        // The request's row lock makes two operators deciding the same request take turns; the second
        // then sees it decided.
        MoneyRequest request = ReadRequests(c, tx, "WHERE r.id = @id FOR UPDATE OF r;", ("id", requestId)).SingleOrDefault()
            ?? throw new StoreException($"Request {requestId} does not exist.");
        if (request.Status != MoneyRequestStatus.Pending)
            throw new StoreException($"Request {requestId} is already {request.Status.ToString().ToLowerInvariant()}.");

        long now = _db.Now();
        if (decision == MoneyRequestStatus.Confirmed)
        {
            long money = MoneyOf(c, tx, request.AccountId, forUpdate: true) ?? throw new StoreException($"Account {request.AccountId} does not exist.");
            long delta = request.Kind == MoneyRequestKind.Deposit ? request.Amount : -request.Amount;
            long balance = checked(money + delta);
            if (balance < 0)
                throw new StoreException($"Request {requestId}: the account has {money}, less than the {request.Amount} asked for.");
            Execute(c, tx, "UPDATE accounts SET money = @money WHERE id = @id;", ("money", balance), ("id", request.AccountId));
            var kind = request.Kind == MoneyRequestKind.Deposit ? MoneyTransactionKind.Deposit : MoneyTransactionKind.Withdrawal;
            AddTransaction(c, tx, request.AccountId, kind, delta, balance, "request " + requestId.ToString(CultureInfo.InvariantCulture), now);
        }
        Execute(c, tx, "UPDATE money_requests SET status = @status, decided_at = @now, decided_by = @by WHERE id = @id;",
            ("status", (int)decision), ("now", now), ("by", operatorName), ("id", requestId));
        return request with { Status = decision, DecidedAt = FromUnix(now), DecidedBy = operatorName };
    });

    public string IssueSession(long accountId, string? gameServer = null)
    {
        string token = SessionTokens.NewToken();
        long now = _db.Now();
        long expires = now + (long)_options.SessionLifetime.TotalMilliseconds;
        _db.InTransaction((c, tx) =>
        {
            Execute(c, tx, "DELETE FROM game_sessions WHERE expires_at <= @now;", ("now", now));
            // Room for the new id: the account's oldest live ids go first. The account's row lock keeps two
            // issues for one account from counting at the same time.
            if (MoneyOf(c, tx, accountId, forUpdate: true) is null)
                throw new StoreException($"Account {accountId} does not exist.");
            Execute(c, tx, """
                DELETE FROM game_sessions WHERE account_id = @id AND token_hash NOT IN
                    (SELECT token_hash FROM game_sessions WHERE account_id = @id ORDER BY expires_at DESC, token_hash LIMIT @keep);
                """, ("id", accountId), ("keep", Math.Max(1, _options.MaxLiveSessions) - 1));
            int inserted = Execute(c, tx, """
                INSERT INTO game_sessions (token_hash, account_id, game_server, expires_at)
                SELECT @hash, id, @server, @expires FROM accounts WHERE id = @id;
                """, ("hash", SessionTokens.Fingerprint(token)), ("server", gameServer), ("expires", expires), ("id", accountId));
            return inserted == 1 ? 0 : throw new StoreException($"Account {accountId} does not exist.");
        });
        return token;
    }

    public Account? RedeemSession(string sessionId, string? gameServer = null)
    {
        if (!SessionTokens.IsWellFormed(sessionId))
            return null;
        return _db.WithConnection(c =>
        {
            long accountId, expires;
            using (NpgsqlCommand cmd = Command(c, null, """
                DELETE FROM game_sessions
                WHERE token_hash = @hash AND (game_server IS NULL OR game_server = @server)
                RETURNING account_id, expires_at;
                """, ("hash", SessionTokens.Fingerprint(sessionId)), ("server", gameServer)))
            using (NpgsqlDataReader reader = cmd.ExecuteReader())
            {
                if (!reader.Read())
                    return null;
                accountId = reader.GetInt64(0);
                expires = reader.GetInt64(1);
            }
            if (expires <= _db.Now())
                return null;
            Account? account = FindAccount(c, null, accountId);
            return account is { IsActive: true } ? account : null;
        });
    }

    public IReadOnlyDictionary<long, long> SettleGame(GameSettlement game)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(game.Seats);
        SeatSettlement[] players = [.. game.Seats.Where(s => s is not null && s.AccountId > 0)];
        if (players.Select(s => s.AccountId).Distinct().Count() != players.Length)
            throw new StoreException("A game settlement names one account twice.");
        string key = game.GameId ?? Guid.NewGuid().ToString("N");
        return new PostgresSettlement(_db, game, players, key).Run();
    }

    public IReadOnlyList<GameHistoryEntry> GetHistory(long accountId, int limit) => _db.WithConnection(c =>
    {
        using NpgsqlCommand cmd = Command(c, null, """
            SELECT h.id, h.account_id, g.room_id, g.stake, h.money_delta, h.cards_left, h.won, g.ended_at, g.table_no, g.round_no, h.seat_no
            FROM game_history h JOIN games g ON g.id = h.game_id
            WHERE h.account_id = @id ORDER BY h.id DESC LIMIT @limit;
            """, ("id", accountId), ("limit", Math.Max(0, limit)));
        using NpgsqlDataReader reader = cmd.ExecuteReader();
        var list = new List<GameHistoryEntry>();
        while (reader.Read())
        {
            list.Add(new GameHistoryEntry(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt32(3),
                reader.GetInt64(4), reader.GetInt32(5), reader.GetBoolean(6), FromUnix(reader.GetInt64(7)),
                reader.GetInt64(8), reader.GetInt32(9), reader.GetInt32(10)));
        }
        return list;
    });

    public IReadOnlyList<MoneyTransaction> GetTransactions(long accountId, int limit) => _db.WithConnection(c =>
    {
        using NpgsqlCommand cmd = Command(c, null, """
            SELECT id, account_id, kind, amount, balance_after, reference, at FROM money_transactions
            WHERE account_id = @id ORDER BY id DESC LIMIT @limit;
            """, ("id", accountId), ("limit", Math.Max(0, limit)));
        using NpgsqlDataReader reader = cmd.ExecuteReader();
        var list = new List<MoneyTransaction>();
        while (reader.Read())
        {
            list.Add(new MoneyTransaction(reader.GetInt64(0), reader.GetInt64(1), (MoneyTransactionKind)reader.GetInt32(2),
                reader.GetInt64(3), reader.GetInt64(4), reader.GetString(5), FromUnix(reader.GetInt64(6))));
        }
        return list;
    });

    public void Dispose()
    {
        if (_ownsDatabase)
            _db.Dispose();
    }

    internal static void AddTransaction(NpgsqlConnection c, NpgsqlTransaction tx, long accountId, MoneyTransactionKind kind, long amount, long balance, string reference, long at) =>
        Execute(c, tx, "INSERT INTO money_transactions (account_id, kind, amount, balance_after, reference, at) VALUES (@id, @kind, @amount, @balance, @ref, @at);",
            ("id", accountId), ("kind", (int)kind), ("amount", amount), ("balance", balance), ("ref", reference), ("at", at));

    private static long? MoneyOf(NpgsqlConnection c, NpgsqlTransaction? tx, long accountId, bool forUpdate)
    {
        object? value = Scalar(c, tx, forUpdate ? "SELECT money FROM accounts WHERE id = @id FOR UPDATE;" : "SELECT money FROM accounts WHERE id = @id;",
            ("id", accountId));
        return value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private static Account? FindAccount(NpgsqlConnection c, NpgsqlTransaction? tx, long accountId)
    {
        using NpgsqlCommand cmd = Command(c, tx, $"SELECT {AccountColumns} FROM accounts WHERE id = @id;", ("id", accountId));
        using NpgsqlDataReader reader = cmd.ExecuteReader();
        return reader.Read() ? ReadAccount(reader) : null;
    }

    private static List<MoneyRequest> ReadRequests(NpgsqlConnection c, NpgsqlTransaction? tx, string where, params (string Name, object? Value)[] parameters)
    {
        using NpgsqlCommand cmd = Command(c, tx,
            "SELECT r.id, r.account_id, a.login_id, r.kind, r.amount, r.status, r.requested_at, r.decided_at, r.decided_by " +
            "FROM money_requests r JOIN accounts a ON a.id = r.account_id " + where, parameters);
        using NpgsqlDataReader reader = cmd.ExecuteReader();
        var list = new List<MoneyRequest>();
        while (reader.Read())
        {
            list.Add(new MoneyRequest(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), (MoneyRequestKind)reader.GetInt32(3),
                reader.GetInt64(4), (MoneyRequestStatus)reader.GetInt32(5), FromUnix(reader.GetInt64(6)),
                reader.IsDBNull(7) ? null : FromUnix(reader.GetInt64(7)), reader.IsDBNull(8) ? null : reader.GetString(8)));
        }
        return list;
    }

    private static Account ReadAccount(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
        r.GetInt32(7), r.GetBoolean(8), r.GetInt64(9), r.GetInt32(10), r.GetInt32(11), FromUnix(r.GetInt64(12)),
        r.IsDBNull(13) ? null : FromUnix(r.GetInt64(13)));

    internal static DateTimeOffset FromUnix(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
