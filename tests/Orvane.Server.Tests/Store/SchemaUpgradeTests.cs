using Microsoft.Data.Sqlite;
using Orvane.Server.Store;
using Orvane.Server.Tests.Support;
using Xunit;

namespace Orvane.Server.Tests.Store;

/// <summary>A database written by the first version of the store opens under the current one.</summary>
public sealed class SchemaUpgradeTests : IDisposable
{
    /// <summary>
    /// The schema at user_version 1, written out as literal SQL so that it stays put when the
    /// current schema changes. It has no place for the operator who decided a request, nor for a
    /// game's table number, round and seat. NOCASE makes the unique names ignore case, which is
    /// what makes the swapped names in the test below a hard case.
    /// </summary>
    private const string FirstVersion = """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT, login_id TEXT NOT NULL COLLATE NOCASE UNIQUE,
            nickname TEXT NOT NULL COLLATE NOCASE UNIQUE, email TEXT NOT NULL COLLATE NOCASE UNIQUE,
            phone TEXT NOT NULL, bank_name TEXT NOT NULL, bank_number TEXT NOT NULL, avatar_no INTEGER NOT NULL,
            password_hash TEXT NOT NULL, is_active INTEGER NOT NULL DEFAULT 1, money INTEGER NOT NULL CHECK (money >= 0),
            played_count INTEGER NOT NULL DEFAULT 0, win_count INTEGER NOT NULL DEFAULT 0, joined_at INTEGER NOT NULL,
            last_visit_at INTEGER);
        CREATE TABLE money_requests (
            id INTEGER PRIMARY KEY AUTOINCREMENT, account_id INTEGER NOT NULL REFERENCES accounts(id), kind INTEGER NOT NULL,
            amount INTEGER NOT NULL CHECK (amount > 0), status INTEGER NOT NULL DEFAULT 0, requested_at INTEGER NOT NULL,
            decided_at INTEGER);
        CREATE TABLE games (
            id INTEGER PRIMARY KEY AUTOINCREMENT, room_id TEXT NOT NULL, stake INTEGER NOT NULL, house_fee INTEGER NOT NULL,
            ended_at INTEGER NOT NULL);
        CREATE TABLE game_history (
            id INTEGER PRIMARY KEY AUTOINCREMENT, game_id INTEGER NOT NULL REFERENCES games(id),
            account_id INTEGER NOT NULL REFERENCES accounts(id), money_delta INTEGER NOT NULL, cards_left INTEGER NOT NULL,
            won INTEGER NOT NULL);
        CREATE TABLE money_transactions (
            id INTEGER PRIMARY KEY AUTOINCREMENT, account_id INTEGER NOT NULL REFERENCES accounts(id), kind INTEGER NOT NULL,
            amount INTEGER NOT NULL, balance_after INTEGER NOT NULL, reference TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE TABLE game_sessions (
            token_hash TEXT PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES accounts(id), expires_at INTEGER NOT NULL);
        PRAGMA user_version=1;
        """;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Nicknames_become_login_ids_even_where_two_accounts_held_each_others_name_and_the_rest_is_kept()
    {
        var path = _dir.File("old.db");
        // Uses the same 1,000 iterations as the store opened below, so the login there finds no
        // weaker hash to replace.
        var hash = PasswordHasher.Hash(StoreFixture.Digest("pw"), 1_000);
        using (var db = Open(path))
        {
            Run(db, FirstVersion);
            // Amy's public name was "bob" and Bob's was "Amy": the bank-account names the form asked for.
            Run(db, "INSERT INTO accounts (login_id, nickname, email, phone, bank_name, bank_number, avatar_no, password_hash, money, joined_at) " +
                    "VALUES ('amy', 'bob', 'a@x', '1', 'bob', '11', 1, @hash, 500, 0), ('bob', 'Amy', 'b@x', '2', 'Amy', '22', 2, @hash, 700, 0);",
                ("@hash", hash));
            // Ids follow insertion order: amy is account 1 and bob is 2. The history line belongs
            // to amy, and the open request is a deposit of 300 for bob.
            Run(db, "INSERT INTO games (room_id, stake, house_fee, ended_at) VALUES ('room', 100, 0, 0);" +
                    "INSERT INTO game_history (game_id, account_id, money_delta, cards_left, won) VALUES (1, 1, 50, 0, 1);" +
                    "INSERT INTO money_requests (account_id, kind, amount, status, requested_at) VALUES (2, 0, 300, 0, 0);");
        }

        using (var store = new SqliteAccountStore(new StoreOptions { DatabasePath = path, PasswordIterations = 1_000 }))
        {
            // SQLite checks uniqueness row by row, even within one UPDATE. Setting amy's nickname
            // to "amy" while bob still holds "Amy" would fail, and so would the reverse, so the
            // upgrade cannot simply copy the login ids across. The bank name keeps its old value.
            Assert.Equal(("amy", "bob", 500L), Fields(store.FindAccount("amy")!));
            Assert.Equal(("bob", "Amy", 700L), Fields(store.FindAccount("bob")!));
            Assert.Equal(LoginResult.Accepted, store.VerifyLogin("amy", StoreFixture.Digest("pw")).Result);
            GameHistoryEntry line = Assert.Single(store.GetHistory(1, 10));
            // A game stored before these columns existed reads back as table 0, round 0 and seat
            // -1.
            Assert.Equal((50L, 0L, 0, -1), (line.MoneyDelta, line.TableNumber, line.Round, line.Seat));
            MoneyRequest pending = Assert.Single(store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 10));
            // A request recorded under the old schema can still be decided: 700 + 300 = 1,000 for
            // bob.
            store.ConfirmMoneyRequest(pending.Id, "ops");
            Assert.Equal(1_000L, store.GetMoney(2));
            // Nicknames must still be unique without regard to case after the upgrade, so "AMY"
            // clashes with "amy".
            Assert.Equal(RegisterResult.NicknameTaken, store.Register(StoreFixture.NewAccount("carol", nickname: "AMY")));
        }

        using (var db = Open(path))
            Assert.Equal((long)SqliteSchema.Version, Scalar(db, "PRAGMA user_version;"));
        // Opening again changes nothing more.
        using (var store = new SqliteAccountStore(new StoreOptions { DatabasePath = path, PasswordIterations = 1_000 }))
            Assert.Equal("amy", store.FindAccount("amy")!.Nickname);
    }

    [Fact]
    public void A_database_of_a_newer_version_is_refused_untouched()
    {
        var path = _dir.File("new.db");
        using (var db = Open(path))
            Run(db, "CREATE TABLE accounts (id INTEGER); PRAGMA user_version=99;");

        // The constructor itself throws, so there is no store to dispose. The message has to name
        // the version that was found.
        var ex = Assert.Throws<StoreException>(() => new SqliteAccountStore(new StoreOptions { DatabasePath = path }));
        Assert.Contains("99", ex.Message, StringComparison.Ordinal);
        using var check = Open(path);
        Assert.Equal(99L, Scalar(check, "PRAGMA user_version;"));
    }

    private static (string Nickname, string BankName, long Money) Fields(Account a) => (a.Nickname, a.BankName, a.Money);

    private static SqliteConnection Open(string path)
    {
        // Without pooling, disposing the connection really closes the file. A pooled connection
        // would keep it open, which could get in the way of the store and of deleting the temp
        // directory.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    private static void Run(SqliteConnection db, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        // SQLite integers arrive as a boxed long, so this must unbox to long; a direct cast to int
        // would throw.
        return (long)cmd.ExecuteScalar()!;
    }
}
