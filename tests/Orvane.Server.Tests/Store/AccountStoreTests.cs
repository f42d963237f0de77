/*
 * Exercises the account side of the SQLite store: registering, logging in, uniqueness, input
 * checks, password storage and reopening. Each test gets a fresh StoreFixture, which supplies the
 * store, a clock moved by hand, the database path and helpers for accounts and digests. Clients
 * present a digest of the password, never the password itself, and the store keeps only a salted
 * hash of that digest. Tests that look at the disk or at persistence dispose or reopen the store
 * through the fixture first.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Store;

public sealed class AccountStoreTests : IDisposable
{
    private readonly StoreFixture m_fx = new();

    /// <summary>
    /// Asks the fixture on each use instead of keeping a reference, so it follows the fixture after
    /// a Reopen.
    /// </summary>
    private SqliteAccountStore Store => m_fx.Store;

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void Registered_account_logs_in_with_its_digest_and_starts_with_the_starting_money()
    {
        Assert.Equal(RegisterResult.Registered, Store.Register(StoreFixture.NewAccount("alice", "pw1")));

        LoginOutcome ok = Store.VerifyLogin("alice", StoreFixture.Digest("pw1"));
        Assert.Equal(LoginResult.Accepted, ok.Result);
        Assert.Equal("alice-nick", ok.Account!.Nickname);
        Assert.Equal(100_000, ok.Account.Money);
        Assert.True(ok.Account.IsActive);
        // A login reports the visit before it, so the first one has none.
        Assert.Null(ok.Account.LastVisitAt);

        m_fx.Clock.Advance(TimeSpan.FromHours(1));
        // The clock moved one hour between the logins, so the second reports the time of the
        // first: now minus one hour.
        Assert.Equal(m_fx.Clock.GetUtcNow().AddHours(-1), Store.VerifyLogin("alice", StoreFixture.Digest("pw1")).Account!.LastVisitAt);
    }

    [Theory]
    [InlineData("alice", "wrong")]
    [InlineData("nobody", "pw1")]
    [InlineData("", "pw1")]
    public void Wrong_id_or_password_is_refused(string loginId, string password)
    {
        Store.Register(StoreFixture.NewAccount("alice", "pw1"));
        // An unknown id and a wrong password give the same outcome with no account, so a caller
        // can't learn which ids exist.
        Assert.Equal(new LoginOutcome(LoginResult.WrongCredentials, null), Store.VerifyLogin(loginId, StoreFixture.Digest(password)));
    }

    /// <summary>
    /// The last row has 32 characters like a proper digest but ends in 'g', which is no hex digit.
    /// Bad digests must yield a normal refusal, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-digest")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void Malformed_digest_is_refused(string digest)
    {
        Store.Register(StoreFixture.NewAccount("alice", "pw1"));
        Assert.Equal(LoginResult.WrongCredentials, Store.VerifyLogin("alice", digest).Result);
    }

    [Fact]
    public void Inactive_account_is_told_apart_from_a_wrong_password()
    {
        Account alice = m_fx.Register("alice", "pw1");
        Store.SetActive(alice.Id, false);

        Assert.Equal(LoginResult.Inactive, Store.VerifyLogin("alice", StoreFixture.Digest("pw1")).Result);
        // The inactive state is revealed only with the right password; otherwise the answer is the
        // same as for any account.
        Assert.Equal(LoginResult.WrongCredentials, Store.VerifyLogin("alice", StoreFixture.Digest("other")).Result);
    }

    /// <summary>
    /// Each refused row clashes with alice in one field only, written in different case, so the
    /// result points to that field. The last row clashes in none.
    /// </summary>
    [Theory]
    [InlineData("ALICE", "bob-nick", "b@example.org", RegisterResult.LoginIdOrEmailTaken)]
    [InlineData("bob", "bob-nick", "Alice@Example.org", RegisterResult.LoginIdOrEmailTaken)]
    [InlineData("bob", "Alice-Nick", "b@example.org", RegisterResult.NicknameTaken)]
    [InlineData("bob", "bob-nick", "b@example.org", RegisterResult.Registered)]
    public void Login_id_and_email_then_nickname_are_unique_regardless_of_case(string loginId, string nickname, string email, RegisterResult expected)
    {
        Store.Register(StoreFixture.NewAccount("alice", nickname: "alice-nick", email: "alice@example.org"));
        Assert.Equal(expected, Store.Register(StoreFixture.NewAccount(loginId, nickname: nickname, email: email)));
    }

    /// <summary>
    /// Each row spoils one field: the login id in the first five (the fifth has 38 characters),
    /// then the nickname, then the digest.
    /// </summary>
    [Theory]
    [InlineData("", "nick", "e@x", "5f4dcc3b5aa765d61d8327deb882cf99")]
    [InlineData("  ", "nick", "e@x", "5f4dcc3b5aa765d61d8327deb882cf99")]
    [InlineData(" lead", "nick", "e@x", "5f4dcc3b5aa765d61d8327deb882cf99")]
    [InlineData("tab\tinside", "nick", "e@x", "5f4dcc3b5aa765d61d8327deb882cf99")]
    [InlineData("a-login-id-that-is-far-too-long-for-us", "nick", "e@x", "5f4dcc3b5aa765d61d8327deb882cf99")]
    [InlineData("carol", "", "e@x", "5f4dcc3b5aa765d61d8327deb882cf99")]
    [InlineData("carol", "nick", "e@x", "plain-password")]
    public void Malformed_registration_is_refused(string loginId, string nickname, string email, string digest)
    {
        Assert.Equal(RegisterResult.Invalid, Store.Register(new NewAccount(loginId, nickname, digest, email, "1", "bank", "2")));
        Assert.Empty(Store.ListMoneyRequests(null, 0, 100));
    }

    [Fact]
    public void Texts_full_of_quotes_and_sql_are_stored_as_typed_and_harm_nothing()
    {
        Account alice = m_fx.Register("alice");
        const string login = "x'); DROP TABLE accounts;--";
        const string nick = "\"; DELETE FROM accounts; --";
        var evil = new NewAccount(login, nick, StoreFixture.Digest("pw"), "' OR 1=1 --@x", "'", nick, "%_\\");

        Assert.Equal(RegisterResult.Registered, Store.Register(evil));

        // Logging in with the hostile id shows that it was stored and looked up as plain data.
        Account stored = Store.VerifyLogin(login, StoreFixture.Digest("pw")).Account!;
        Assert.Equal((login, nick, "' OR 1=1 --@x", "'", "%_\\"), (stored.LoginId, stored.Nickname, stored.Email, stored.Phone, stored.BankNumber));
        // The login time is copied from the current row, so the comparison covers the other fields
        // of alice and shows that no statement hidden in the texts ran.
        Assert.Equal(alice with { LastVisitAt = Store.GetAccount(alice.Id)!.LastVisitAt }, Store.GetAccount(alice.Id));
        Assert.Equal(LoginResult.WrongCredentials, Store.VerifyLogin("' OR '1'='1", StoreFixture.Digest("pw")).Result);
    }

    [Fact]
    public void The_password_digest_is_never_stored_only_a_salted_slow_hash()
    {
        string digest = StoreFixture.Digest("hunter2");
        Store.Register(StoreFixture.NewAccount("alice", "hunter2"));
        Store.Register(StoreFixture.NewAccount("bob", "hunter2"));
        // Closes the store's hold on the database before the test opens it and reads the raw
        // files.
        m_fx.Store.Dispose();

        var hashes = new List<string>();
        // Without pooling, disposing the connection really closes the file, which is read again
        // below.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = m_fx.DatabasePath, Pooling = false }.ToString()))
        {
            db.Open();
            using SqliteCommand cmd = db.CreateCommand();
            cmd.CommandText = "SELECT password_hash FROM accounts ORDER BY id;";
            using SqliteDataReader reader = cmd.ExecuteReader();
            while (reader.Read())
                hashes.Add(reader.GetString(0));
        }

        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$", h, StringComparison.Ordinal));
        // The hash text is split at '$': the scheme comes first, then the iteration count, which
        // must match the configured one.
        Assert.All(hashes, h => Assert.Equal(m_fx.Options.PasswordIterations, int.Parse(h.Split('$')[1], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.NotEqual(hashes[0], hashes[1]); // same password, different salt
        // Looks through all files in the folder, so journal files beside the database are covered
        // too.
        foreach (string file in Directory.GetFiles(Path.GetDirectoryName(m_fx.DatabasePath)!))
        {
            // Latin-1 maps each byte to one character, so the digest's ASCII text would be found
            // anywhere in binary data.
            string bytes = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(digest, bytes, StringComparison.OrdinalIgnoreCase);
        }
        // The store was disposed above, so it has to be reopened before the stored hash can be
        // checked against the digest.
        m_fx.Reopen();
        Assert.Equal(LoginResult.Accepted, m_fx.Store.VerifyLogin("alice", digest).Result);
    }

    [Fact]
    public void Accounts_survive_a_restart()
    {
        Account alice = m_fx.Register("alice", "pw");
        m_fx.Reopen();
        Assert.Equal(alice.Id, m_fx.Store.VerifyLogin("alice", StoreFixture.Digest("pw")).Account!.Id);
    }
}
