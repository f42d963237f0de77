using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Game;
using Orvane.Rules;
using Orvane.Testing;

namespace Orvane.Server.Tests.Game;

/// <summary>A lobby on a fake clock and an in-memory store; computer players act at once.</summary>
internal sealed class TableFixture : IDisposable
{
    public const long StartMoney = 100_000;

    public TableFixture(Func<GameServerOptions, GameServerOptions>? configure = null, int seed = 11, bool jitteryClock = false)
    {
        var random = new Random(seed);
        var options = new GameServerOptions
        {
            TurnTimeout = TimeSpan.FromSeconds(20),
            BotJoinDelay = TimeSpan.FromSeconds(3),
            BotThinkTime = TimeSpan.Zero,
            NextGameDelay = TimeSpan.FromSeconds(5),
            DealCardTime = TimeSpan.Zero,
            SettleOnCallingThread = true,
            Shuffle = () => Deck.Shuffle(random),
            BotRandom = () => new Random(random.Next()),
            Log = line =>
            {
                lock (Log)
                    Log.Add(line);
                Faults.Note("game log", line);
            },
        };
        Options = configure is null ? options : configure(options);
        Lobby = new Lobby(Ledger, Options, jitteryClock ? new JitteryClock(Clock) : Clock);
    }

    /// <summary>Fails the test on a warning or error the server only logged; a test that provokes one says so with
    /// <see cref="LogFaultWatch.Expect"/>.</summary>
    public LogFaultWatch Faults { get; } = new LogFaultWatch().AllowPeerDrops();

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));

    public FakeLedger Ledger { get; } = new();

    public GameServerOptions Options { get; }

    public Lobby Lobby { get; }

    public List<string> Log { get; } = [];

    public static string RoomId => FakeLedger.Channel.RoomId;

    public static int Stake => FakeLedger.Channel.Stake;

    private long _accounts;

    public TestPlayer Connect(long money = StartMoney)
    {
        var player = new TestPlayer(Lobby, ++_accounts);
        player.Login(Ledger.Issue(player.AccountId, "player" + player.AccountId, money));
        return player;
    }

    /// <summary>The account of <paramref name="player"/> logs in again on a new connection with a new session id.</summary>
    public TestPlayer LogInAgain(TestPlayer player)
    {
        var again = new TestPlayer(Lobby, player.AccountId);
        again.Login(Ledger.Issue(player.AccountId, "player" + player.AccountId, StartMoney));
        return again;
    }

    public TestPlayer Seat(long money = StartMoney, bool ready = true)
    {
        var player = Connect(money);
        player.Enter(RoomId);
        if (ready)
            player.Ready();
        return player;
    }

    public void Dispose()
    {
        Lobby.Close();
        Faults.Dispose();
    }
}
