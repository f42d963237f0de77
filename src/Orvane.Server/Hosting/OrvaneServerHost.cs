using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Orvane.Server.Cluster;
using Orvane.Server.Game;
using Orvane.Server.Gateway;
using Orvane.Server.Store;
using Quillon.Log;

namespace Orvane.Server.Hosting;

/// <summary>
/// Runs the gateway, the game server or both (<see cref="OrvaneServerSettings.Role"/>) over one account
/// store, so that the command-line server, the desktop program and tests all start the same thing. Where
/// servers share the database (PostgreSQL, or a role of its own), the game server records itself there and
/// the gateway hands out the servers recorded; a SQLite server running both roles hands out its own.
/// </summary>
public sealed class OrvaneServerHost : IDisposable, IAsyncDisposable
{
    private readonly OrvaneServerSettings _settings;
    private readonly object _lock = new();
    private ServerStores? _stores;
    private GatewayServer? _gateway;
    private X509Certificate2? _certificate;
    private GameServer? _game;
    private GameServerBeacon? _beacon;
    private bool _started;

    public OrvaneServerHost(OrvaneServerSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>The store, once started.</summary>
    public IAccountStore Store => _stores?.Accounts ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>The gateway's bound port, once started; 0 when this server runs no gateway.</summary>
    public int GatewayPort => _started && _gateway is null ? 0 : _gateway?.ListenPort ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>The game server's bound port, once started; 0 when this server runs no game server.</summary>
    public int GamePort { get; private set; }

    /// <summary>This start's game server id in the shared database, or null.</summary>
    public string? GameServerId => _beacon?.ServerId;

    public bool IsRunning
    {
        get { lock (_lock) return _started; }
    }

    /// <summary>Opens the store and starts the listeners of the role; throws with a clear message when a
    /// port or the database can't be opened, leaving nothing running.</summary>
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
                StartCore();
                _started = true;
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, Describe());
            }
            catch
            {
                StopCore();
                throw;
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>What runs where, for the log and the console; the database without its password.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (_gateway is not null)
            parts.Add(string.Format(CultureInfo.InvariantCulture, "gateway {0}:{1}", _settings.BindAddress, GatewayPort));
        if (_game is not null)
            parts.Add(string.Format(CultureInfo.InvariantCulture, "game {0}:{1}", _settings.BindAddress, GamePort));
        if (_beacon is not null)
            parts.Add("game server id " + _beacon.ServerId);
        parts.Add("database " + (_stores?.Target.Describe() ?? "?"));
        return "server started: " + string.Join(", ", parts);
    }

    private void StartCore()
    {
        _certificate = LoadCertificate(_settings);
        var target = DatabaseTarget.Parse(_settings.DatabasePath);
        bool shared = target.IsPostgres || _settings.Role != ServerRole.All;
        _stores = ServerStores.Open(target, new StoreOptions
        {
            DatabasePath = target.SqlitePath ?? string.Empty,
            StartingMoney = _settings.StartingMoney,
            SessionLifetime = _settings.SessionLifetime,
            PasswordIterations = _settings.PasswordIterations,
            RegistrationsPerAddress = _settings.RegistrationsPerAddress,
            RegistrationWindow = _settings.RegistrationWindow,
            MaxPendingRequests = _settings.MaxPendingRequests,
            MaxLiveSessions = _settings.MaxLiveSessions,
            Clock = _settings.Clock,
        }, shared);

        // The gateway lists exactly the rooms the game server opens.
        int turnSeconds = (int)Math.Clamp(_settings.TurnTimeout.TotalSeconds, 0, int.MaxValue);
        List<GatewayChannel> channels = [.. _settings.Channels.Select(c => c with { GameTimer = turnSeconds })];

        if (_settings.Role != ServerRole.Gateway)
            StartGame(channels);
        if (_settings.Role != ServerRole.Game)
            StartGateway(channels);
    }

    private void StartGame(List<GatewayChannel> channels)
    {
        var catalog = new ChannelCatalog(channels.Select(c => new ChannelInfo(c.Uuid, c.Tier, c.Title, c.Stake)));
        IClusterStore? cluster = _stores!.Cluster;
        string? serverId = cluster is null ? null : NewServerId();
        var ledger = new StoreLedger(_stores.Accounts, catalog, serverId, cluster, _settings.ClusterTimings);
        _game = new GameServer(ledger, new GameServerOptions
        {
            Port = _settings.GamePort,
            BindAddress = _settings.BindAddress,
            TurnTimeout = _settings.TurnTimeout,
            BotJoinDelay = _settings.BotDelay,
            NextGameDelay = _settings.NextGameDelay,
            Limits = _settings.Limits,
            TlsCertificate = _certificate,
        }, _settings.Clock);
        _game.Start();
        GamePort = _game.Port;
        if (cluster is not null)
        {
            GameServer game = _game;
            _beacon = new GameServerBeacon(cluster, serverId!, _settings.AdvertisedGameAddress ?? _settings.BindAddress.ToString(),
                _settings.AdvertisedGamePort ?? GamePort,
                () => game.ConnectionCount);
            _beacon.Start(_settings.Clock, _settings.ClusterTimings);
        }
    }

    private void StartGateway(List<GatewayChannel> channels)
    {
        IClusterStore? cluster = _stores!.Cluster;
        _gateway = new GatewayServer(_stores.Accounts, new GatewayOptions
        {
            Port = _settings.GatewayPort,
            BindAddress = _settings.BindAddress,
            GameServerAddress = _settings.AdvertisedGameAddress,
            GameServerPort = _settings.AdvertisedGamePort ?? GamePort,
            GameServers = cluster is null ? null : new SharedGameServers(cluster, _settings.ClusterTimings),
            Channels = channels,
            Clock = _settings.Clock,
            Limits = _settings.Limits,
            GatewayLimits = _settings.GatewayLimits,
            TlsCertificate = _certificate,
        });
        _gateway.Start();
        if (!_gateway.IsOpen)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "The gateway could not listen on {0}:{1} (is another server running?).", _settings.BindAddress, _settings.GatewayPort));
    }

    private static string NewServerId() =>
        string.Create(CultureInfo.InvariantCulture, $"{Dns.GetHostName()}-{Guid.NewGuid().ToString("N")[..12]}");

    private static X509Certificate2? LoadCertificate(OrvaneServerSettings settings)
    {
        bool hasCertificate = !string.IsNullOrEmpty(settings.TlsCertificatePath), hasKey = !string.IsNullOrEmpty(settings.TlsKeyPath);
        if (hasCertificate != hasKey)
            throw new InvalidOperationException("TLS needs both a certificate file and its key file.");
        return hasCertificate ? ServerCertificate.Load(settings.TlsCertificatePath!, settings.TlsKeyPath!) : null;
    }

    private static void ApplyLogSettings(OrvaneServerSettings settings)
    {
        var logger = TraceLogger.Instance();
        if (!string.IsNullOrEmpty(settings.LogDirectory))
        {
            string directory = settings.LogDirectory;
            logger.LogFilePath = directory.EndsWith(Path.DirectorySeparatorChar) ? directory : directory + Path.DirectorySeparatorChar;
        }
        logger.MaxFileLength = settings.LogFileLength;
        logger.MaxFiles = settings.LogFiles;
    }

    /// <summary>Closes the listeners and every connection, then the store.</summary>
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
        // After the game server: its games are settled, then its record and presence go.
        _beacon?.Dispose();
        _beacon = null;
        _stores?.Dispose();
        _stores = null;
        _certificate?.Dispose();
        _certificate = null;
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
