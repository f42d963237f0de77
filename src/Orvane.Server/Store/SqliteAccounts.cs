/*
 * Runs the account operations of the SQLite store against a shared SqliteDatabase, with reads
 * passed to its Read and changes to its Write. Registration and login do their slow hashing
 * between a read and a later write, so what the read found may be stale by then: Register repeats
 * its checks in the transaction, and VerifyLogin makes its hash update conditional on the old
 * hash. Nicknames and login ids form one namespace, which both Register and SetNickname enforce.
 * Expected refusals come back as result values, while GetMoney and SetActive throw a
 * StoreException for an unknown account.
 */
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Store;

/// <summary>Accounts in the SQLite store: registration, login with the hash upgrade, profile reads,
/// balances, nickname and the active switch. Password hashing runs outside the database lock.</summary>
internal sealed class SqliteAccounts
{
    private readonly SqliteDatabase _db;
    private readonly StoreOptions _options;

    public SqliteAccounts(SqliteDatabase db, StoreOptions options)
    {
        _db = db;
        _options = options;
    }

    /// <summary>
    /// Validates the fields, asks Refusal twice with the hashing in between, then inserts the row.
    /// The cheap field rules come first, so a malformed account reaches neither the database nor
    /// the hasher.
    /// </summary>
    public RegisterResult Register(NewAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        if (!AccountFieldRules.IsValid(account))
            return RegisterResult.Invalid;

        var address = account.Address ?? string.Empty;
        // One time serves both checks and joined_at, so the window that is counted and the stored
        // row agree even when hashing takes long.
        var now = _db.Now();
        // A registration that will be refused costs no hash: the checks run once without the write lock, and
        // again inside the transaction, where they decide.
        var refused = _db.Read(() => Refusal(null, account, address, now));
        if (refused is not null)
            return refused.Value;
        var passwordHash = PasswordHasher.Hash(account.PasswordDigest, _options.PasswordIterations);
        return _db.Write(tx =>
        {
            var refusal = Refusal(tx, account, address, now);
            if (refusal is not null)
                return refusal.Value;

            // The expected next id only picks the avatar and is not inserted. Avatars go round
            // from 1: with an AvatarCount of 10, next = 10 gives 10 and next = 11 gives 1.
            // Math.Max keeps a count of zero from dividing by zero.
            var next = _db.Scalar<long>(tx, "SELECT COALESCE(MAX(id), 0) + 1 FROM accounts;");
            var avatar = (int)((next - 1) % Math.Max(1, _options.AvatarCount)) + 1;
            try
            {
                // A negative StartingMoney is stored as 0. The address is stored with the row
                // because Refusal counts later registrations by it.
                _db.Execute(tx, """
                    INSERT INTO accounts (login_id, nickname, email, phone, bank_name, bank_number, avatar_no,
                                          password_hash, is_active, money, joined_at, registered_from)
                    VALUES (@login, @nickname, @email, @phone, @bankName, @bankNumber, @avatar, @hash, 1, @money, @now, @from);
                    """,
                    ("@login", account.LoginId), ("@nickname", account.Nickname), ("@email", account.Email),
                    ("@phone", account.Phone), ("@bankName", account.BankName), ("@bankNumber", account.BankNumber),
                    ("@avatar", avatar), ("@hash", passwordHash), ("@money", Math.Max(0, _options.StartingMoney)), ("@now", now),
                    ("@from", address));
            }
            catch (SqliteException ex) when (SqliteDatabase.IsConstraintViolation(ex))
            {
                // Another process registered the same login id, e-mail or nickname since the checks above.
                return RegisterResult.LoginIdOrEmailTaken;
            }
            return RegisterResult.Registered;
        });
    }

    /// <summary>
    /// Returns the first reason to refuse, or null when there is none. The order decides the
    /// answer: the address limit hides a taken login id, which hides a taken nickname. A null tx is
    /// the early check; the second call passes the write transaction.
    /// </summary>
    private RegisterResult? Refusal(SqliteTransaction? tx, NewAccount account, string address, long now)
    {
        // An empty address, which is also what a null one became, has no limit; otherwise all
        // accounts without an address would count against each other.
        if (address.Length > 0)
        {
            var since = now - (long)_options.RegistrationWindow.TotalMilliseconds;
            var recent = _db.Scalar<long>(tx, "SELECT COUNT(*) FROM accounts WHERE registered_from = @from AND joined_at > @since;",
                ("@from", address), ("@since", since));
            // With RegistrationsPerAddress at 3, three accounts inside the window refuse the
            // fourth. An account joined exactly at the window's start no longer counts.
            if (recent >= _options.RegistrationsPerAddress)
                return RegisterResult.TooManyFromAddress;
        }
        if (_db.Exists(tx, "SELECT 1 FROM accounts WHERE login_id = @login OR email = @email;",
                ("@login", account.LoginId), ("@email", account.Email)))
            return RegisterResult.LoginIdOrEmailTaken;
        // Login ids are nicknames too (the default one), so neither may repeat the other's.
        if (_db.Exists(tx, "SELECT 1 FROM accounts WHERE nickname IN (@nickname, @login) OR login_id = @nickname;",
                ("@nickname", account.Nickname), ("@login", account.LoginId)))
            return RegisterResult.NicknameTaken;
        return null;
    }

    /// <summary>
    /// Reads the account with its hash, checks the password, then records the visit. A malformed
    /// digest is turned away before any lookup.
    /// </summary>
    public LoginOutcome VerifyLogin(string loginId, string passwordDigest)
    {
        if (!PasswordHasher.IsWellFormedDigest(passwordDigest))
            return new LoginOutcome(LoginResult.WrongCredentials, null);

        // Index 14 is password_hash, which works only while AccountColumns lists exactly 14
        // columns; adding one there means moving this index. No matching row gives a default
        // tuple, so account and hash are both null and the check below still runs.
        var (account, storedHash) = _db.Read(() => _db.Query(null,
                $"SELECT {SqliteRows.AccountColumns}, password_hash FROM accounts WHERE login_id = @login;",
                r => ((Account?)SqliteRows.ReadAccount(r), (string?)r.GetString(14)), ("@login", loginId ?? string.Empty))
            .SingleOrDefault());

        // An unknown login id is checked against a decoy at the same cost.
        if (!PasswordHasher.Check(passwordDigest, storedHash, _options.PasswordIterations, out var needsUpgrade) || account is null)
            return new LoginOutcome(LoginResult.WrongCredentials, null);
        // Tested after the password, so only someone who knows it learns that the account is
        // inactive. No visit is recorded.
        if (!account.IsActive)
            return new LoginOutcome(LoginResult.Inactive, account);

        // Hashed before Write so that the slow work does not hold the transaction open.
        var upgraded = needsUpgrade ? PasswordHasher.Hash(passwordDigest, _options.PasswordIterations) : null;
        _db.Write(tx =>
        {
            _db.Execute(tx, "UPDATE accounts SET last_visit_at = @now WHERE id = @id;", ("@now", _db.Now()), ("@id", account.Id));
            // Only the hash that was checked is replaced, in case the password changed meanwhile.
            if (upgraded is not null)
                _db.Execute(tx, "UPDATE accounts SET password_hash = @new WHERE id = @id AND password_hash = @old;",
                    ("@new", upgraded), ("@id", account.Id), ("@old", storedHash));
            return true;
        });
        // The account as it was, so the profile shows the previous visit.
        return new LoginOutcome(LoginResult.Accepted, account);
    }

    public Account? GetAccount(long accountId) => _db.Read(() => SqliteRows.FindAccount(_db, null, accountId));

    public Account? FindAccount(string loginId) => _db.Read(() =>
        _db.Query(null, $"SELECT {SqliteRows.AccountColumns} FROM accounts WHERE login_id = @login;", SqliteRows.ReadAccount,
            ("@login", loginId ?? string.Empty)).SingleOrDefault());

    public long GetMoney(long accountId) => _db.Read(() =>
        SqliteRows.MoneyOf(_db, null, accountId) ?? throw new StoreException($"Account {accountId} does not exist."));

    /// <summary>
    /// Returns one entry for each account found: a repeated id gives one row, an unknown id gives
    /// none, and the order is not set, so callers must match by id.
    /// </summary>
    public IReadOnlyList<AccountBalance> GetBalances(IReadOnlyCollection<long> accountIds)
    {
        ArgumentNullException.ThrowIfNull(accountIds);
        if (accountIds.Count == 0)
            return [];
        // One JSON text such as [3,7] carries any number of ids in a single parameter, so the SQL
        // stays the same for every count.
        var ids = "[" + string.Join(',', accountIds.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]";
        // MAX skips undecided requests, whose decided_at is null, so the time is null for an
        // account with no decided request.
        return _db.Read(() => _db.Query(null, """
            SELECT a.id, a.money, (SELECT MAX(r.decided_at) FROM money_requests r WHERE r.account_id = a.id)
            FROM accounts a WHERE a.id IN (SELECT value FROM json_each(@ids));
            """,
            r => new AccountBalance(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : SqliteDatabase.FromUnix(r.GetInt64(2))),
            ("@ids", ids)));
    }

    /// <summary>
    /// The count of changed rows doubles as the existence test: id matches at most one row, and
    /// zero means there is no such account.
    /// </summary>
    public void SetActive(long accountId, bool active) => _db.Write(tx =>
    {
        var changed = _db.Execute(tx, "UPDATE accounts SET is_active = @active WHERE id = @id;", ("@active", active ? 1 : 0), ("@id", accountId));
        return changed == 1 ? true : throw new StoreException($"Account {accountId} does not exist.");
    });

    public NicknameResult SetNickname(long accountId, string nickname)
    {
        if (!NicknameRules.IsValid(nickname))
            return NicknameResult.Invalid;
        return _db.Write(tx =>
        {
            // The money itself is not used; null here means that the account does not exist.
            if (SqliteRows.MoneyOf(_db, tx, accountId) is null)
                return NicknameResult.UnknownAccount;
            // Leaving out the account's own row lets a player keep the current nickname or go back
            // to their own login id. Another account's login id is refused even when that account
            // now shows a different nickname.
            if (_db.Exists(tx, "SELECT 1 FROM accounts WHERE id <> @id AND (nickname = @nickname OR login_id = @nickname);",
                    ("@id", accountId), ("@nickname", nickname)))
                return NicknameResult.Taken;
            try
            {
                _db.Execute(tx, "UPDATE accounts SET nickname = @nickname WHERE id = @id;", ("@nickname", nickname), ("@id", accountId));
            }
            catch (SqliteException ex) when (SqliteDatabase.IsConstraintViolation(ex))
            {
                return NicknameResult.Taken;
            }
            return NicknameResult.Changed;
        });
    }
}
