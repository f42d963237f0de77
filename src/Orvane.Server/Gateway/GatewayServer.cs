using System.Collections.Concurrent;
using System.Net.Sockets;
using Orvane.Server.Store;
using Quillon.Net.Server;

namespace Orvane.Server.Gateway;

/// <summary>
/// The reference gateway: registration, login, profile and money, game selection with a single-use game
/// session, the channel list, money requests, history and transactions, all backed by the account store.
/// </summary>
public sealed class GatewayServer : ServerSocket
{
    private readonly ConcurrentDictionary<long, GatewayConnection> _loggedIn = new();
    private readonly MoneyWatcher _money;

    public GatewayServer(IAccountStore store, GatewayOptions options)
        : base((options ?? throw new ArgumentNullException(nameof(options))).Port, options.BindAddress)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        Options = options;
        Limits = options.Limits;
        Throttle = new LoginThrottle(options.GatewayLimits, options.Clock);
        RetryChecks = new RetryCheckBudget(options.GatewayLimits.RetryChecksPerMinute, options.Clock);
        RetryHeldBack = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "held back: after failed logins from its address or of its id, at most {0} a minute are checked", Math.Max(1, options.GatewayLimits.RetryChecksPerMinute));
        Workers = new LoginWorkers(options.GatewayLimits.LoginWorkers, options.GatewayLimits.LoginQueueLength);
        _money = new MoneyWatcher(store, () => [.. _loggedIn.Values], options.GatewayLimits.MoneyPollInterval, options.Clock);
        TlsCertificate = options.TlsCertificate;
    }

    internal LoginThrottle Throttle { get; }

    internal RetryCheckBudget RetryChecks { get; }

    /// <summary>Why a login over <see cref="RetryChecks"/> is held back, as its log line says.</summary>
    internal string RetryHeldBack { get; }

    internal LoginWorkers Workers { get; }

    /// <summary>Looks at the money of every logged-in player once, as the poll does at its interval.</summary>
    internal void PollMoney() => _money.Poll();

    internal IAccountStore Store { get; }

    internal GatewayOptions Options { get; }

    /// <summary>Accounts logged in right now.</summary>
    public int LoggedInCount => _loggedIn.Count;

    protected override ClientSocket CreateClient(Socket socket) => new GatewayConnection(socket, this);

    /// <summary>Marks the account as logged in on this connection; false when another connection has it.</summary>
    internal bool TryClaim(long accountId, GatewayConnection connection) => _loggedIn.TryAdd(accountId, connection);

    internal void Release(long accountId, GatewayConnection connection) =>
        _loggedIn.TryRemove(KeyValuePair.Create(accountId, connection));

    /// <summary>Raised once per connection after it has closed and logged out.</summary>
    internal event Action<GatewayConnection>? ConnectionClosed;

    internal void OnConnectionClosed(GatewayConnection connection) => ConnectionClosed?.Invoke(connection);

    /// <summary>Stops listening and closes every connection, then the login workers and the money poll.</summary>
    public void Stop()
    {
        Shutdown();
        _money.Dispose();
        Workers.Dispose();
    }
}
