using Orvane.Server.Store;
using Quillon.Log;

namespace Orvane.Server.Gateway;

/// <summary>
/// Looks at the money of every logged-in player at a fixed interval and lets each connection push the
/// money message when it changed or an operator decided one of the player's requests, so that a deposit
/// confirmed by the admin command (another process) reaches the lobby without a new login.
/// </summary>
internal sealed class MoneyWatcher : IDisposable
{
    private const int Batch = 500;

    private readonly IAccountStore _store;
    private readonly Func<IReadOnlyCollection<GatewayConnection>> _connections;
    private readonly ITimer? _timer;
    private int _running;

    public MoneyWatcher(IAccountStore store, Func<IReadOnlyCollection<GatewayConnection>> connections, TimeSpan interval, TimeProvider clock)
    {
        _store = store;
        _connections = connections;
        if (interval > TimeSpan.Zero && interval != Timeout.InfiniteTimeSpan)
            _timer = clock.CreateTimer(_ => Poll(), null, interval, interval);
    }

    /// <summary>One look at every logged-in player; a look still running is not started twice.</summary>
    public void Poll()
    {
        if (Interlocked.Exchange(ref _running, 1) == 1)
            return;
        try
        {
            var byAccount = new Dictionary<long, GatewayConnection>();
            foreach (var connection in _connections())
            {
                if (connection.AccountId != 0 && !connection.IsClosed)
                    byAccount[connection.AccountId] = connection;
            }
            foreach (var chunk in byAccount.Keys.Chunk(Batch))
            {
                foreach (var balance in _store.GetBalances(chunk))
                {
                    if (byAccount.TryGetValue(balance.AccountId, out var connection))
                        connection.ShowBalance(balance);
                }
            }
        }
        catch (Exception ex)
        {
            // A busy or unreachable database: the next look tries again.
            TraceLogger.Instance().PrintExceptionLog("MoneyWatcher::Poll", ex);
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    public void Dispose() => _timer?.Dispose();
}
