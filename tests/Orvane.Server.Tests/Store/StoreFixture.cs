using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Store;
using Orvane.Server.Tests.Support;
using Xunit;

namespace Orvane.Server.Tests.Store;

/// <summary>A store on a fresh temp file with a hand-driven clock, and helpers to make accounts.</summary>
public sealed class StoreFixture : IDisposable
{
    private readonly TempDirectory m_dir = new();

    public StoreFixture(long startingMoney = 100_000, TimeSpan? sessionLifetime = null, Func<StoreOptions, StoreOptions>? configure = null)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 9, 7, 3, TimeSpan.Zero));
        DatabasePath = m_dir.File("orvane.db");
        Options = new StoreOptions
        {
            DatabasePath = DatabasePath,
            StartingMoney = startingMoney,
            SessionLifetime = sessionLifetime ?? TimeSpan.FromSeconds(60),
            MaxRequestAmount = 10_000_000,
            // Cheap hashes keep the tests fast; the default count is checked on its own.
            PasswordIterations = TestIterations,
            RegistrationsPerAddress = 1_000,
            Clock = Clock,
        };
        if (configure is not null)
            Options = configure(Options);
        Store = new SqliteAccountStore(Options);
    }

    public const int TestIterations = 1_000;

    public FakeTimeProvider Clock { get; }

    public string DatabasePath { get; }

    public StoreOptions Options { get; private set; }

    public SqliteAccountStore Store { get; private set; }

    public static string Digest(string password) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    public static NewAccount NewAccount(string loginId, string password = "secret", string? nickname = null, string? email = null) =>
        new(loginId, nickname ?? loginId + "-nick", Digest(password), email ?? loginId + "@example.org", "010-1234", nickname ?? loginId + "-nick", "123-456");

    public Account Register(string loginId, string password = "secret")
    {
        Assert.Equal(RegisterResult.Registered, Store.Register(NewAccount(loginId, password)));
        return Store.VerifyLogin(loginId, Digest(password)).Account!;
    }

    /// <summary>Closes and opens the store again on the same file, as a restarted server would, with
    /// changed settings when given.</summary>
    public void Reopen(Func<StoreOptions, StoreOptions>? configure = null)
    {
        if (configure is not null)
            Options = configure(Options);
        Store.Dispose();
        Store = new SqliteAccountStore(Options);
    }

    public void Dispose()
    {
        Store.Dispose();
        m_dir.Dispose();
    }
}
