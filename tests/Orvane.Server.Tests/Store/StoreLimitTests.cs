/*
 * Sets small limits in the fixture and steps over each one to see the store refuse, make room
 * again or drop the oldest entry. Registrations are counted per address within a time window, and
 * pending requests and live sessions per account. The hash tests compare the iteration count
 * inside the stored hash with the configured one. Where the store's own methods do not show the
 * result, a test reads the database file through a separate read-only connection.
 */
using Microsoft.Data.Sqlite;
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Store;

/// <summary>The store's limits at their boundaries: registrations per address, pending money requests
/// and live session ids per account, and the password hash's strength.</summary>
public sealed class StoreLimitTests : IDisposable
{
    /// <summary>
    /// These values replace the fixture's defaults before the store is opened. The default of 1,000
    /// registrations per address is far too high to reach in a test.
    /// </summary>
    private readonly StoreFixture _fx = new(configure: o => o with
    {
        RegistrationsPerAddress = 2,
        RegistrationWindow = TimeSpan.FromHours(1),
        MaxPendingRequests = 3,
        MaxLiveSessions = 2,
    });

    public void Dispose() => _fx.Dispose();

    private SqliteAccountStore Store => _fx.Store;

    private RegisterResult RegisterFrom(string loginId, string address) =>
        Store.Register(StoreFixture.NewAccount(loginId) with { Address = address });

    [Fact]
    public void An_address_registers_up_to_its_limit_within_the_window_and_again_after_it()
    {
        Assert.Equal(RegisterResult.Registered, RegisterFrom("a1", "10.0.0.1"));
        _fx.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(RegisterResult.Registered, RegisterFrom("a2", "10.0.0.1"));
        Assert.Equal(RegisterResult.TooManyFromAddress, RegisterFrom("a3", "10.0.0.1"));
        Assert.Equal(RegisterResult.Registered, RegisterFrom("b1", "10.0.0.2"));
        Assert.Null(Store.FindAccount("a3"));

        // The first registration leaves the window; one more fits.
        _fx.Clock.Advance(TimeSpan.FromMinutes(31));
        // At 61 minutes a1 is outside the one-hour window, but a2 is only 31 minutes old and still
        // counts. With a3 the address is at two again, so a4 is refused. The earlier refusal of a3
        // took up no place.
        Assert.Equal(RegisterResult.Registered, RegisterFrom("a3", "10.0.0.1"));
        Assert.Equal(RegisterResult.TooManyFromAddress, RegisterFrom("a4", "10.0.0.1"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50_000)]
    public void The_starting_money_is_a_setting_that_may_be_zero(long startingMoney)
    {
        using var fx = new StoreFixture(startingMoney: startingMoney);
        Assert.Equal(startingMoney, fx.Register("alice").Money);
    }

    [Fact]
    public void An_account_keeps_up_to_its_limit_of_pending_requests_and_gets_room_when_one_is_decided()
    {
        Account alice = _fx.Register("alice");
        for (var i = 0; i < 2; i++)
            Assert.Equal(MoneyRequestOutcome.Recorded, Store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, 100));
        // Deposits and withdrawals share one limit: two of the first and one of the second fill
        // all three places.
        Assert.Equal(MoneyRequestOutcome.Recorded, Store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 100));

        Assert.Equal(MoneyRequestOutcome.TooManyPending, Store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, 100));
        Assert.Equal(MoneyRequestOutcome.TooManyPending, Store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 100));
        Assert.Equal(3, Store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100).Count);

        // The listing starts at the lowest id, so this rejects the first deposit. A decided
        // request no longer counts as pending, which frees one place.
        Store.RejectMoneyRequest(Store.ListMoneyRequests(null, 0, 1)[0].Id, "ops");
        Assert.Equal(MoneyRequestOutcome.Recorded, Store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, 100));
        // Another account's requests are counted apart.
        Assert.Equal(MoneyRequestOutcome.Recorded, Store.RequestMoney(_fx.Register("bob").Id, MoneyRequestKind.Deposit, 100));
    }

    [Fact]
    public void Issuing_a_session_beyond_the_limit_drops_the_oldest_live_one()
    {
        Account alice = _fx.Register("alice"), bob = _fx.Register("bob");
        string first = Store.IssueSession(alice.Id);
        // Moving the clock between alice's ids gives them different times, so it is clear which
        // one is the oldest.
        _fx.Clock.Advance(TimeSpan.FromSeconds(1));
        string second = Store.IssueSession(alice.Id);
        string bobs = Store.IssueSession(bob.Id);
        _fx.Clock.Advance(TimeSpan.FromSeconds(1));
        string third = Store.IssueSession(alice.Id);

        // Alice's third id pushes out her first. Bob's id was issued in between but counts only
        // towards his own limit.
        Assert.Null(Store.RedeemSession(first));
        Assert.Equal(alice.Id, Store.RedeemSession(second)?.Id);
        Assert.Equal(alice.Id, Store.RedeemSession(third)?.Id);
        Assert.Equal(bob.Id, Store.RedeemSession(bobs)?.Id);
        // Redeeming an id deletes its row, and so does dropping it over the limit, so none of the
        // four issued ids leaves a row behind.
        Assert.Equal(0L, CountRows("game_sessions"));
    }

    [Fact]
    public void A_weaker_hash_is_replaced_at_the_next_successful_login_and_only_then()
    {
        _fx.Register("alice", "pw");
        Assert.Equal(StoreFixture.TestIterations, StoredIterations("alice"));
        // The stored hash, made with 1,000 iterations, is now weaker than the setting. It cannot
        // be converted by itself: a new hash needs the password digest, which the store sees only
        // at a login.
        _fx.Reopen(o => o with { PasswordIterations = 2_500 });

        Assert.Equal(LoginResult.WrongCredentials, _fx.Store.VerifyLogin("alice", StoreFixture.Digest("nope")).Result);
        Assert.Equal(StoreFixture.TestIterations, StoredIterations("alice"));

        Assert.Equal(LoginResult.Accepted, _fx.Store.VerifyLogin("alice", StoreFixture.Digest("pw")).Result);
        Assert.Equal(2_500, StoredIterations("alice"));
        // The replacement hash must still accept the right password and refuse a wrong one.
        Assert.Equal(LoginResult.Accepted, _fx.Store.VerifyLogin("alice", StoreFixture.Digest("pw")).Result);
        Assert.Equal(LoginResult.WrongCredentials, _fx.Store.VerifyLogin("alice", StoreFixture.Digest("nope")).Result);
    }

    [Fact]
    public void New_hashes_use_at_least_the_current_recommendation_by_default()
    {
        Assert.True(new StoreOptions { DatabasePath = "unused" }.PasswordIterations >= 600_000);
        // The scheme and the iteration count come first in the stored text, separated by "$".
        // StoredIterations relies on that order.
        Assert.StartsWith("pbkdf2-sha256$600000$", PasswordHasher.Hash(StoreFixture.Digest("pw"), PasswordHasher.DefaultIterations), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers no hash at all, one with nothing after its last "$", and one with another scheme
    /// name. The upgrade flag must stay false too, since a password that did not match must not
    /// lead to a new hash.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("pbkdf2-sha256$1000$c2FsdA==$")]
    [InlineData("md5$1$x$y")]
    public void A_missing_or_unreadable_hash_never_matches(string? stored)
    {
        Assert.False(PasswordHasher.Check(StoreFixture.Digest("pw"), stored, 1_000, out var upgrade));
        Assert.False(upgrade);
    }

    private int StoredIterations(string loginId)
    {
        using var db = OpenRaw();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT password_hash FROM accounts WHERE login_id = @login;";
        cmd.Parameters.AddWithValue("@login", loginId);
        // Splitting "pbkdf2-sha256$1000$..." at "$" puts the count at index 1.
        return int.Parse(((string)cmd.ExecuteScalar()!).Split('$')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    private long CountRows(string table)
    {
        using var db = OpenRaw();
        using var cmd = db.CreateCommand();
        // SQL parameters can stand for values but not for table names, so the name is joined into
        // the text. The only caller passes a constant.
        cmd.CommandText = "SELECT COUNT(*) FROM " + table + ";";
        return (long)cmd.ExecuteScalar()!;
    }

    private SqliteConnection OpenRaw()
    {
        // The store still has the file open, so this connection only reads. Without pooling the
        // file is released on dispose, before the fixture deletes its directory.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _fx.DatabasePath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        db.Open();
        return db;
    }
}
