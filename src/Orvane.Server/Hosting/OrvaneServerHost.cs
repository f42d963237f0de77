using System.Globalization;
using Orvane.Server.Game;
using Orvane.Server.Gateway;
using Orvane.Server.Store;
using Quillon.Log;

namespace Orvane.Server.Hosting;

/// <summary>
/// Runs the gateway and the game server over one account store, so that the command-line server, the
/// desktop program and tests all start the same thing.
/// </summary>
public sealed class OrvaneServerHost : IDisposable, IAsyncDisposable
{
    private readonly OrvaneServerSettings m_settings;
    private readonly object m_lock = new();
    private SqliteAccountStore? m_store;
    private GatewayServer? m_gateway;
    private GameServer? m_game;
    private bool m_started;

    public OrvaneServerHost(OrvaneServerSettings settings)
    {
        m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public OrvaneServerSettings Settings => m_settings;

    /// <summary>The store, once started.</summary>
    public IAccountStore Store => m_store ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>The gateway's bound port, once started.</summary>
    public int GatewayPort => m_gateway?.ListenPort ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>The game server's bound port, once started.</summary>
    public int GamePort { get; private set; }

    public bool IsRunning
    {
        get { lock (m_lock) return m_started; }
    }

    /// <summary>Opens the store and starts both listeners; throws with a clear message when a port or the
    /// database can't be opened, leaving nothing running.</summary>
    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (m_lock)
        {
            if (m_started)
                return Task.CompletedTask;
            try
            {
                ApplyLogSettings(m_settings);
                m_store = new SqliteAccountStore(new StoreOptions
                {
                    DatabasePath = m_settings.DatabasePath,
                    StartingMoney = m_settings.StartingMoney,
                    SessionLifetime = m_settings.SessionLifetime,
                    Clock = m_settings.Clock,
                });
                // The gateway lists exactly the rooms the game server opens.
                int turnSeconds = (int)Math.Clamp(m_settings.TurnTimeout.TotalSeconds, 0, int.MaxValue);
                List<GatewayChannel> channels = [.. m_settings.Channels.Select(c => c with { GameTimer = turnSeconds })];
                var catalog = new ChannelCatalog(channels.Select(c => new ChannelInfo(c.Uuid, c.Tier, c.Title, c.Stake)));

                m_game = new GameServer(m_store, new GameServerOptions
                {
                    Port = m_settings.GamePort,
                    BindAddress = m_settings.BindAddress,
                    TurnTimeout = m_settings.TurnTimeout,
                    BotJoinDelay = m_settings.BotDelay,
                    Limits = m_settings.Limits,
                }, catalog, m_settings.Clock);
                m_game.Start();
                GamePort = m_game.Port;

                m_gateway = new GatewayServer(m_store, new GatewayOptions
                {
                    Port = m_settings.GatewayPort,
                    BindAddress = m_settings.BindAddress,
                    GameServerAddress = m_settings.AdvertisedGameAddress,
                    GameServerPort = GamePort,
                    Channels = channels,
                    Clock = m_settings.Clock,
                    Limits = m_settings.Limits,
                });
                m_gateway.Start();
                if (!m_gateway.IsOpen)
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "The gateway could not listen on {0}:{1} (is another server running?).", m_settings.BindAddress, m_settings.GatewayPort));
                m_started = true;
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
                    "server started: gateway {0}:{1}, game {0}:{2}, database {3}", m_settings.BindAddress, GatewayPort, GamePort, m_settings.DatabasePath));
            }
            catch
            {
                StopCore();
                throw;
            }
        }
        return Task.CompletedTask;
    }

    private static void ApplyLogSettings(OrvaneServerSettings settings)
    {
        TraceLogger logger = TraceLogger.Instance();
        if (!string.IsNullOrEmpty(settings.LogDirectory))
        {
            string directory = settings.LogDirectory;
            logger.LogFilePath = directory.EndsWith(Path.DirectorySeparatorChar) ? directory : directory + Path.DirectorySeparatorChar;
        }
        logger.MaxFileLength = settings.LogFileLength;
        logger.MaxFiles = settings.LogFiles;
    }

    /// <summary>Closes both listeners and every connection, then the store.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default)
    {
        lock (m_lock)
            StopCore();
        return Task.CompletedTask;
    }

    private void StopCore()
    {
        m_gateway?.Stop();
        m_gateway = null;
        m_game?.Stop();
        m_game = null;
        m_store?.Dispose();
        m_store = null;
        if (m_started)
            TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, "server stopped");
        m_started = false;
    }

    public void Dispose()
    {
        lock (m_lock)
            StopCore();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
