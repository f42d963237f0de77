using Orvane.Rules;

namespace Orvane.Server.Game;

/// <summary>Settings of the game server. Times are measured on the server's <see cref="TimeProvider"/>.</summary>
public sealed record GameServerOptions
{
    /// <summary>TCP port to listen on; 0 lets the system choose (see <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; } = 19091;

    /// <summary>Local address to listen on; every address by default.</summary>
    public System.Net.IPAddress BindAddress { get; init; } = System.Net.IPAddress.Any;

    /// <summary>Connection limits and time-outs of the listener.</summary>
    public Quillon.Net.Server.ConnectionLimits Limits { get; init; } = Quillon.Net.Server.ConnectionLimits.Default;

    /// <summary>When set, every connection speaks TLS with this certificate.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? TlsCertificate { get; init; }

    /// <summary>How long a refused connection stays open for its answer to go out (the client closes on reading it).</summary>
    public TimeSpan CloseGrace { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a player has for a turn before the server passes or plays for it.</summary>
    public TimeSpan TurnTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a room with a ready player waits for other people before computer players
    /// take the empty seats. <see cref="Timeout.InfiniteTimeSpan"/> keeps computer players away.</summary>
    public TimeSpan BotJoinDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a computer player (or a player whose connection dropped) takes for a turn.</summary>
    public TimeSpan BotThinkTime { get; init; } = TimeSpan.FromMilliseconds(800);

    /// <summary>Pause between a game's result and the next game's reset, while every seat's result is shown.</summary>
    public TimeSpan NextGameDelay { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>How long the client takes to show one dealt card; a game's first turn begins once every
    /// card has been shown.</summary>
    public TimeSpan DealCardTime { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How long after the deal the first turn begins.</summary>
    public TimeSpan DealShownAfter(int cardsDealt) => DealCardTime * cardsDealt;

    public PayoutSettings Payouts { get; init; } = PayoutSettings.Default;

    /// <summary>Money shown for a computer player; computer players play from the house.</summary>
    public long BotMoney { get; init; } = 1_000_000;

    /// <summary>Where the cards come from; the default shuffles with the cryptographic random source.
    /// Tests replace it to know the hands.</summary>
    public Func<Card[]> Shuffle { get; init; } = Deck.Shuffle;

    /// <summary>Seed source for computer players' tie-breaks.</summary>
    public Func<Random> BotRandom { get; init; } = () => new Random();

    /// <summary>Settle a finished game on the thread that ended it instead of the settlement thread (tests).</summary>
    public bool SettleOnCallingThread { get; init; }

    /// <summary>Receives the server's log lines.</summary>
    public Action<string> Log { get; init; } = line => Quillon.Log.TraceLogger.Instance().PrintLog(Quillon.Log.LOG_EVENT.LOG_INFO, line);
}
