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
    private readonly OrvaneServerSettings _settings;
    private readonly object _lock = new();
    private SqliteAccountStore? _store;
    private GatewayServer? _gateway;
    private GameServer? _game;
    private bool _started;

    public OrvaneServerHost(OrvaneServerSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public OrvaneServerSettings Settings => _settings;

    /// <summary>The store, once started.</summary>
    public IAccountStore Store => _store ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>The gateway's bound port, once started.</summary>
    public int GatewayPort => _gateway?.ListenPort ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>The game server's bound port, once started.</summary>
    public int GamePort { get; private set; }

    public bool IsRunning
    {
        get { lock (_lock) return _started; }
    }

    /// <summary>Opens the store and starts both listeners; throws with a clear message when a port or the
    /// database can't be opened, leaving nothing running.</summary>
    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (_lock)
        {
            if (_started)
                return Task.CompletedTask;
            try
            {
                ApplyLogSettings(_settings);
                _store = new SqliteAccountStore(new StoreOptions
                {
                    DatabasePath = _settings.DatabasePath,
                    StartingMoney = _settings.StartingMoney,
                    SessionLifetime = _settings.SessionLifetime,
                    PasswordIterations = _settings.PasswordIterations,
                    RegistrationsPerAddress = _settings.RegistrationsPerAddress,
                    RegistrationWindow = _settings.RegistrationWindow,
                    MaxPendingRequests = _settings.MaxPendingRequests,
                    MaxLiveSessions = _settings.MaxLiveSessions,
                    Clock = _settings.Clock,
                });
                // The gateway lists exactly the rooms the game server opens.
                int turnSeconds = (int)Math.Clamp(_settings.TurnTimeout.TotalSeconds, 0, int.MaxValue);
                List<GatewayChannel> channels = [.. _settings.Channels.Select(c => c with { GameTimer = turnSeconds })];
                var catalog = new ChannelCatalog(channels.Select(c => new ChannelInfo(c.Uuid, c.Tier, c.Title, c.Stake)));

                _game = new GameServer(_store, new GameServerOptions
                {
                    Port = _settings.GamePort,
                    BindAddress = _settings.BindAddress,
                    TurnTimeout = _settings.TurnTimeout,
                    BotJoinDelay = _settings.BotDelay,
                    Limits = _settings.Limits,
                }, catalog, _settings.Clock);
                _game.Start();
                GamePort = _game.Port;

                _gateway = new GatewayServer(_store, new GatewayOptions
                {
                    Port = _settings.GatewayPort,
                    BindAddress = _settings.BindAddress,
                    GameServerAddress = _settings.AdvertisedGameAddress,
                    GameServerPort = GamePort,
                    Channels = channels,
                    Clock = _settings.Clock,
                    Limits = _settings.Limits,
                });
                _gateway.Start();
                if (!_gateway.IsOpen)
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "The gateway could not listen on {0}:{1} (is another server running?).", _settings.BindAddress, _settings.GatewayPort));
                _started = true;
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
                    "server started: gateway {0}:{1}, game {0}:{2}, database {3}", _settings.BindAddress, GatewayPort, GamePort, _settings.DatabasePath));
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
        lock (_lock)
            StopCore();
        return Task.CompletedTask;
    }

    private void StopCore()
    {
        _gateway?.Stop();
        _gateway = null;
        _game?.Stop();
        _game = null;
        _store?.Dispose();
        _store = null;
        if (_started)
            TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, "server stopped");
        _started = false;
    }

    public void Dispose()
    {
        lock (_lock)
            StopCore();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
