using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Cluster;
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Cluster;

/// <summary>One database under test with a hand-driven clock. Every <see cref="Open"/> is a store of
/// its own on that database, as another server process would have.</summary>
public abstract class StoreRig : IDisposable
{
    private readonly List<IDisposable> _opened = [];

    /// <param name="realTime">Stores on the system clock instead of <see cref="Clock"/>, for tests with
    /// server processes, which run on the system clock.</param>
    protected StoreRig(bool realTime = false)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 9, 7, 3, TimeSpan.Zero));
        Options = new StoreOptions
        {
            DatabasePath = "unused",
            StartingMoney = 10_000,
            SessionLifetime = TimeSpan.FromSeconds(60),
            MaxRequestAmount = 10_000_000,
            // Room for the races below; the limit itself is tested with its default.
            MaxPendingRequests = 1_000,
            PasswordIterations = 1_000,
            Clock = realTime ? TimeProvider.System : Clock,
        };
    }

    /// <summary>The stores' clock, unless they run in real time.</summary>
    public FakeTimeProvider Clock { get; }

    public StoreOptions Options { get; }

    /// <summary>A new store on the database.</summary>
    public IAccountStore Open()
    {
        IAccountStore store = OpenStore();
        _opened.Add(store);
        return store;
    }

    /// <summary>A new cluster store on the database.</summary>
    public IClusterStore OpenCluster()
    {
        IClusterStore cluster = OpenClusterStore();
        if (cluster is IDisposable disposable)
            _opened.Add(disposable);
        return cluster;
    }

    protected abstract IAccountStore OpenStore();

    protected abstract IClusterStore OpenClusterStore();

    public static string Digest(string password) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    public static NewAccount NewAccount(string loginId, string password = "secret") =>
        new(loginId, loginId + "-nick", Digest(password), loginId + "@example.org", "010-1234", loginId + "-nick", "123-456");

    public static Account Register(IAccountStore store, string loginId)
    {
        Assert.Equal(RegisterResult.Registered, store.Register(NewAccount(loginId)));
        return store.FindAccount(loginId)!;
    }

    public virtual void Dispose()
    {
        foreach (IDisposable opened in _opened)
            opened.Dispose();
        GC.SuppressFinalize(this);
    }
}
