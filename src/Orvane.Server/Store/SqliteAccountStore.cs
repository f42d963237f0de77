using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Store;

/// <summary>
/// The account store on one SQLite file in WAL mode. Every change runs in one immediate transaction;
/// every statement takes its values as parameters. One connection is shared under a lock; password
/// hashing runs outside it.
/// </summary>
public sealed class SqliteAccountStore : IAccountStore
{
    private const string AccountColumns =
        "id, login_id, nickname, email, phone, bank_name, bank_number, avatar_no, is_active, money, played_count, win_count, joined_at, last_visit_at";

    private const int ConstraintViolation = 19;

    private readonly StoreOptions m_options;
    private readonly SqliteConnection m_connection;
    private readonly object m_lock = new();
    private bool m_disposed;

    public SqliteAccountStore(StoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_options = options;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = options.DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Seconds to wait for another process (the admin command) that holds the write lock.
            DefaultTimeout = 10,
        };
        m_connection = new SqliteConnection(builder.ToString());
        m_connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("PRAGMA foreign_keys=ON;");
        Execute("PRAGMA busy_timeout=10000;");
        using (SqliteTransaction tx = m_connection.BeginTransaction())
        {
            long version = Scalar<long>(tx, "PRAGMA user_version;");
            if (version > SqliteSchema.Version)
                throw new StoreException($"The database {options.DatabasePath} has schema version {version}, newer than this program knows ({SqliteSchema.Version}); run a newer Orvane server against it.");
            Execute(SqliteSchema.Create, tx);
            if (version < 2)
                Execute(SqliteSchema.ToVersion2, tx);
            Execute("PRAGMA user_version=" + SqliteSchema.Version.ToString(CultureInfo.InvariantCulture) + ";", tx);
            tx.Commit();
        }
    }

    public RegisterResult Register(NewAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        if (!AccountFieldRules.IsValid(account))
            return RegisterResult.Invalid;

        string passwordHash = PasswordHasher.Hash(account.PasswordDigest, m_options.PasswordIterations);
        long now = Now();
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteTransaction tx = m_connection.BeginTransaction();
            if (Exists(tx, "SELECT 1 FROM accounts WHERE login_id = @login OR email = @email;",
                    ("@login", account.LoginId), ("@email", account.Email)))
                return RegisterResult.LoginIdOrEmailTaken;
            if (Exists(tx, "SELECT 1 FROM accounts WHERE nickname = @nickname;", ("@nickname", account.Nickname)))
                return RegisterResult.NicknameTaken;

            long next = Scalar<long>(tx, "SELECT COALESCE(MAX(id), 0) + 1 FROM accounts;");
            int avatar = (int)((next - 1) % Math.Max(1, m_options.AvatarCount)) + 1;
            try
            {
                Execute("""
                    INSERT INTO accounts (login_id, nickname, email, phone, bank_name, bank_number, avatar_no,
                                          password_hash, is_active, money, joined_at)
                    VALUES (@login, @nickname, @email, @phone, @bankName, @bankNumber, @avatar, @hash, 1, @money, @now);
                    """, tx,
                    ("@login", account.LoginId), ("@nickname", account.Nickname), ("@email", account.Email),
                    ("@phone", account.Phone), ("@bankName", account.BankName), ("@bankNumber", account.BankNumber),
                    ("@avatar", avatar), ("@hash", passwordHash), ("@money", Math.Max(0, m_options.StartingMoney)), ("@now", now));
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode == ConstraintViolation)
            {
                // Another process registered the same login id, e-mail or nickname since the checks above.
                return RegisterResult.LoginIdOrEmailTaken;
            }
            tx.Commit();
            return RegisterResult.Registered;
        }
    }

    public LoginOutcome VerifyLogin(string loginId, string passwordDigest)
    {
        if (string.IsNullOrEmpty(loginId) || !PasswordHasher.IsWellFormedDigest(passwordDigest))
            return new LoginOutcome(LoginResult.WrongCredentials, null);

        Account? account;
        string? storedHash;
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteCommand cmd = Command(null, $"SELECT {AccountColumns}, password_hash FROM accounts WHERE login_id = @login;",
                ("@login", loginId));
            using SqliteDataReader reader = cmd.ExecuteReader();
            if (reader.Read())
            {
                account = ReadAccount(reader);
                storedHash = reader.GetString(14);
            }
            else
            {
                account = null;
                storedHash = null;
            }
        }

        if (account is null || storedHash is null || !PasswordHasher.Verify(passwordDigest, storedHash))
            return new LoginOutcome(LoginResult.WrongCredentials, null);
        if (!account.IsActive)
            return new LoginOutcome(LoginResult.Inactive, account);

        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteTransaction tx = m_connection.BeginTransaction();
            Execute("UPDATE accounts SET last_visit_at = @now WHERE id = @id;", tx, ("@now", Now()), ("@id", account.Id));
            tx.Commit();
        }
        // The account as it was, so the profile shows the previous visit.
        return new LoginOutcome(LoginResult.Accepted, account);
    }

    public Account? GetAccount(long accountId)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            return FindAccount(null, accountId);
        }
    }

    public Account? FindAccount(string loginId)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteCommand cmd = Command(null, $"SELECT {AccountColumns} FROM accounts WHERE login_id = @login;", ("@login", loginId ?? string.Empty));
            using SqliteDataReader reader = cmd.ExecuteReader();
            return reader.Read() ? ReadAccount(reader) : null;
        }
    }

    public long GetMoney(long accountId)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            return MoneyOf(null, accountId) ?? throw new StoreException($"Account {accountId} does not exist.");
        }
    }

    public void SetActive(long accountId, bool active)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteTransaction tx = m_connection.BeginTransaction();
            int changed = Execute("UPDATE accounts SET is_active = @active WHERE id = @id;", tx, ("@active", active ? 1 : 0), ("@id", accountId));
            if (changed != 1)
                throw new StoreException($"Account {accountId} does not exist.");
            tx.Commit();
        }
    }

    public MoneyRequestOutcome RequestMoney(long accountId, MoneyRequestKind kind, long amount)
    {
        if (amount <= 0 || amount > m_options.MaxRequestAmount || !Enum.IsDefined(kind))
            return MoneyRequestOutcome.InvalidAmount;
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteTransaction tx = m_connection.BeginTransaction();
            long? money = MoneyOf(tx, accountId);
            if (money is null)
                return MoneyRequestOutcome.UnknownAccount;
            if (kind == MoneyRequestKind.Withdrawal)
            {
                long pending = Scalar<long>(tx,
                    "SELECT COALESCE(SUM(amount), 0) FROM money_requests WHERE account_id = @id AND kind = @kind AND status = @pending;",
                    ("@id", accountId), ("@kind", (int)MoneyRequestKind.Withdrawal), ("@pending", (int)MoneyRequestStatus.Pending));
                if (amount > money.Value - pending)
                    return MoneyRequestOutcome.InsufficientBalance;
            }
            Execute("INSERT INTO money_requests (account_id, kind, amount, status, requested_at) VALUES (@id, @kind, @amount, @pending, @now);", tx,
                ("@id", accountId), ("@kind", (int)kind), ("@amount", amount), ("@pending", (int)MoneyRequestStatus.Pending), ("@now", Now()));
            tx.Commit();
            return MoneyRequestOutcome.Recorded;
        }
    }

    public IReadOnlyList<MoneyRequest> ListMoneyRequests(MoneyRequestStatus? status)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            return status is null
                ? ReadRequests(null, "ORDER BY r.id;")
                : ReadRequests(null, "WHERE r.status = @status ORDER BY r.id;", ("@status", (int)status.Value));
        }
    }

    public IReadOnlyList<MoneyRequest> GetMoneyRequests(long accountId, int limit)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            return ReadRequests(null, "WHERE r.account_id = @id ORDER BY r.id DESC LIMIT @limit;", ("@id", accountId), ("@limit", Math.Max(0, limit)));
        }
    }

    public MoneyRequest ConfirmMoneyRequest(long requestId) => Decide(requestId, MoneyRequestStatus.Confirmed);

    public MoneyRequest RejectMoneyRequest(long requestId) => Decide(requestId, MoneyRequestStatus.Rejected);

    private MoneyRequest Decide(long requestId, MoneyRequestStatus decision)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteTransaction tx = m_connection.BeginTransaction();
            MoneyRequest request = ReadRequests(tx, "WHERE r.id = @id;", ("@id", requestId)).SingleOrDefault()
                ?? throw new StoreException($"Request {requestId} does not exist.");
            if (request.Status != MoneyRequestStatus.Pending)
                throw new StoreException($"Request {requestId} is already {request.Status.ToString().ToLowerInvariant()}.");

            long now = Now();
            if (decision == MoneyRequestStatus.Confirmed)
            {
                long money = MoneyOf(tx, request.AccountId) ?? throw new StoreException($"Account {request.AccountId} does not exist.");
                long delta = request.Kind == MoneyRequestKind.Deposit ? request.Amount : -request.Amount;
                long balance = checked(money + delta);
                if (balance < 0)
                    throw new StoreException($"Request {requestId}: the account has {money}, less than the {request.Amount} asked for.");
                MoveMoney(tx, request.AccountId, balance);
                var kind = request.Kind == MoneyRequestKind.Deposit ? MoneyTransactionKind.Deposit : MoneyTransactionKind.Withdrawal;
                AddTransaction(tx, request.AccountId, kind, delta, balance, "request " + requestId.ToString(CultureInfo.InvariantCulture), now);
            }
            Execute("UPDATE money_requests SET status = @status, decided_at = @now WHERE id = @id AND status = @pending;", tx,
                ("@status", (int)decision), ("@now", now), ("@id", requestId), ("@pending", (int)MoneyRequestStatus.Pending));
            tx.Commit();
            return request with { Status = decision, DecidedAt = FromUnix(now) };
        }
    }

    public string IssueSession(long accountId, string? gameServer = null)
    {
        string token = SessionTokens.NewToken();
        long now = Now();
        long expires = now + (long)m_options.SessionLifetime.TotalMilliseconds;
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteTransaction tx = m_connection.BeginTransaction();
            if (MoneyOf(tx, accountId) is null)
                throw new StoreException($"Account {accountId} does not exist.");
            Execute("DELETE FROM game_sessions WHERE expires_at <= @now;", tx, ("@now", now));
            Execute("INSERT INTO game_sessions (token_hash, account_id, game_server, expires_at) VALUES (@hash, @id, @server, @expires);", tx,
                ("@hash", SessionTokens.Fingerprint(token)), ("@id", accountId), ("@server", gameServer), ("@expires", expires));
            tx.Commit();
        }
        return token;
    }

    public Account? RedeemSession(string sessionId, string? gameServer = null)
    {
        if (!SessionTokens.IsWellFormed(sessionId))
            return null;
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteTransaction tx = m_connection.BeginTransaction();
            long accountId = 0, expires = 0;
            bool found = false;
            using (SqliteCommand cmd = Command(tx, "DELETE FROM game_sessions WHERE token_hash = @hash AND (game_server IS NULL OR game_server = @server) RETURNING account_id, expires_at;",
                       ("@hash", SessionTokens.Fingerprint(sessionId)), ("@server", gameServer)))
            using (SqliteDataReader reader = cmd.ExecuteReader())
            {
                if (reader.Read())
                {
                    found = true;
                    accountId = reader.GetInt64(0);
                    expires = reader.GetInt64(1);
                }
            }
            tx.Commit();
            if (!found || expires <= Now())
                return null;
            Account? account = FindAccount(null, accountId);
            return account is { IsActive: true } ? account : null;
        }
    }

    public void SettleGame(GameSettlement game)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(game.Seats);
        SeatSettlement[] players = game.Seats.Where(s => s is not null && s.AccountId > 0).ToArray();
        if (players.Select(s => s.AccountId).Distinct().Count() != players.Length)
            throw new StoreException("A game settlement names one account twice.");

        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteTransaction tx = m_connection.BeginTransaction();
            long endedAt = game.EndedAt.ToUnixTimeMilliseconds();
            long gameId;
            // A game settled before (a retry after a lost answer) changes nothing.
            using (SqliteCommand insert = Command(tx, """
                       INSERT INTO games (game_key, room_id, stake, house_fee, ended_at) VALUES (@key, @room, @stake, @fee, @ended)
                       ON CONFLICT (game_key) DO NOTHING RETURNING id;
                       """, ("@key", game.GameId), ("@room", game.RoomId ?? string.Empty), ("@stake", game.Stake), ("@fee", game.HouseFee), ("@ended", endedAt)))
            {
                if (insert.ExecuteScalar() is not long inserted)
                    return;
                gameId = inserted;
            }
            foreach (SeatSettlement seat in players)
            {
                long money = MoneyOf(tx, seat.AccountId) ?? throw new StoreException($"Account {seat.AccountId} does not exist.");
                long balance;
                try
                {
                    balance = checked(money + seat.MoneyDelta);
                }
                catch (OverflowException ex)
                {
                    throw new StoreException($"Account {seat.AccountId}: the money would overflow.", ex);
                }
                if (balance < 0)
                    throw new StoreException($"Account {seat.AccountId} has {money}, less than the {-seat.MoneyDelta} it would pay.");
                Execute("""
                    UPDATE accounts SET money = @money, played_count = played_count + 1, win_count = win_count + @won
                    WHERE id = @id;
                    """, tx, ("@money", balance), ("@won", seat.Won ? 1 : 0), ("@id", seat.AccountId));
                Execute("INSERT INTO game_history (game_id, account_id, money_delta, cards_left, won) VALUES (@game, @id, @delta, @cards, @won);", tx,
                    ("@game", gameId), ("@id", seat.AccountId), ("@delta", seat.MoneyDelta), ("@cards", seat.CardsLeft), ("@won", seat.Won ? 1 : 0));
                if (seat.MoneyDelta != 0)
                    AddTransaction(tx, seat.AccountId, MoneyTransactionKind.GameResult, seat.MoneyDelta, balance, game.RoomId ?? string.Empty, endedAt);
            }
            tx.Commit();
        }
    }

    public IReadOnlyList<GameHistoryEntry> GetHistory(long accountId, int limit)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteCommand cmd = Command(null, """
                SELECT h.id, h.account_id, g.room_id, g.stake, h.money_delta, h.cards_left, h.won, g.ended_at
                FROM game_history h JOIN games g ON g.id = h.game_id
                WHERE h.account_id = @id ORDER BY h.id DESC LIMIT @limit;
                """, ("@id", accountId), ("@limit", Math.Max(0, limit)));
            using SqliteDataReader reader = cmd.ExecuteReader();
            var list = new List<GameHistoryEntry>();
            while (reader.Read())
            {
                list.Add(new GameHistoryEntry(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt32(3),
                    reader.GetInt64(4), reader.GetInt32(5), reader.GetInt64(6) != 0, FromUnix(reader.GetInt64(7))));
            }
            return list;
        }
    }

    public IReadOnlyList<MoneyTransaction> GetTransactions(long accountId, int limit)
    {
        lock (m_lock)
        {
            ThrowIfDisposed();
            using SqliteCommand cmd = Command(null, """
                SELECT id, account_id, kind, amount, balance_after, reference, at FROM money_transactions
                WHERE account_id = @id ORDER BY id DESC LIMIT @limit;
                """, ("@id", accountId), ("@limit", Math.Max(0, limit)));
            using SqliteDataReader reader = cmd.ExecuteReader();
            var list = new List<MoneyTransaction>();
            while (reader.Read())
            {
                list.Add(new MoneyTransaction(reader.GetInt64(0), reader.GetInt64(1), (MoneyTransactionKind)reader.GetInt32(2),
                    reader.GetInt64(3), reader.GetInt64(4), reader.GetString(5), FromUnix(reader.GetInt64(6))));
            }
            return list;
        }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            m_connection.Dispose();
        }
    }

    private void MoveMoney(SqliteTransaction tx, long accountId, long balance) =>
        Execute("UPDATE accounts SET money = @money WHERE id = @id;", tx, ("@money", balance), ("@id", accountId));

    private void AddTransaction(SqliteTransaction tx, long accountId, MoneyTransactionKind kind, long amount, long balance, string reference, long at) =>
        Execute("INSERT INTO money_transactions (account_id, kind, amount, balance_after, reference, at) VALUES (@id, @kind, @amount, @balance, @ref, @at);", tx,
            ("@id", accountId), ("@kind", (int)kind), ("@amount", amount), ("@balance", balance), ("@ref", reference), ("@at", at));

    private long? MoneyOf(SqliteTransaction? tx, long accountId)
    {
        using SqliteCommand cmd = Command(tx, "SELECT money FROM accounts WHERE id = @id;", ("@id", accountId));
        object? value = cmd.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private Account? FindAccount(SqliteTransaction? tx, long accountId)
    {
        using SqliteCommand cmd = Command(tx, $"SELECT {AccountColumns} FROM accounts WHERE id = @id;", ("@id", accountId));
        using SqliteDataReader reader = cmd.ExecuteReader();
        return reader.Read() ? ReadAccount(reader) : null;
    }

    private List<MoneyRequest> ReadRequests(SqliteTransaction? tx, string where, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand cmd = Command(tx,
            "SELECT r.id, r.account_id, a.login_id, r.kind, r.amount, r.status, r.requested_at, r.decided_at " +
            "FROM money_requests r JOIN accounts a ON a.id = r.account_id " + where, parameters);
        using SqliteDataReader reader = cmd.ExecuteReader();
        var list = new List<MoneyRequest>();
        while (reader.Read())
        {
            list.Add(new MoneyRequest(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), (MoneyRequestKind)reader.GetInt32(3),
                reader.GetInt64(4), (MoneyRequestStatus)reader.GetInt32(5), FromUnix(reader.GetInt64(6)),
                reader.IsDBNull(7) ? null : FromUnix(reader.GetInt64(7))));
        }
        return list;
    }

    private static Account ReadAccount(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
        r.GetInt32(7), r.GetInt64(8) != 0, r.GetInt64(9), r.GetInt32(10), r.GetInt32(11), FromUnix(r.GetInt64(12)),
        r.IsDBNull(13) ? null : FromUnix(r.GetInt64(13)));

    private bool Exists(SqliteTransaction tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand cmd = Command(tx, sql, parameters);
        return cmd.ExecuteScalar() is not null;
    }

    private T Scalar<T>(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand cmd = Command(tx, sql, parameters);
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    private int Execute(string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand cmd = Command(tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand cmd = m_connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach ((string name, object? value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private long Now() => m_options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static DateTimeOffset FromUnix(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_disposed, this);
}
