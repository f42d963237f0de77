using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Game;
using Orvane.Rules;
using Orvane.Server.Store;
using Orvane.Testing;

namespace Orvane.Server.Tests.Game;

/// <summary>The real game server on loopback (system-chosen port) over a real store in a temporary file,
/// both on one fake clock; computer players act at once.</summary>
internal sealed class ServerFixture : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-game-").FullName;
    private int _accounts;

    public ServerFixture(int seed = 5)
    {
        var random = new Random(seed);
        Store = new SqliteAccountStore(new StoreOptions { DatabasePath = Path.Combine(_folder, "store.db"), Clock = Clock, PasswordIterations = 1 });
        Server = new GameServer(Store, new GameServerOptions
        {
            Port = 0,
            BindAddress = IPAddress.Loopback,
            BotJoinDelay = TimeSpan.FromSeconds(3),
            BotThinkTime = TimeSpan.Zero,
            DealCardTime = TimeSpan.Zero,
            NextGameDelay = TimeSpan.FromSeconds(5),
            Shuffle = () => Deck.Shuffle(random),
            BotRandom = () => new Random(random.Next()),
            Log = line => Faults.Note("game log", line),
        }, time: Clock);
        Server.Start();
    }

    /// <summary>Fails the test on a warning or error the server only logged; a test that provokes one says so with
    /// <see cref="LogFaultWatch.Expect"/>.</summary>
    public LogFaultWatch Faults { get; } = new LogFaultWatch().AllowPeerDrops();

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));

    public SqliteAccountStore Store { get; }

    public GameServer Server { get; }

    public static ChannelInfo Channel => ChannelCatalog.Default.Channels[0];

    /// <summary>Registers a new account and returns its id.</summary>
    public long NewAccount()
    {
        var name = "gs" + Interlocked.Increment(ref _accounts);
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name)));
        Store.Register(new NewAccount(name, name, digest, name + "@test", "1", "bank", "2"));
        return Store.VerifyLogin(name, digest).Account!.Id;
    }

    public RawGameClient Connect() => new(Server.Port);

    public void Dispose()
    {
        Server.Stop();
        Store.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        Faults.Dispose();
    }
}
