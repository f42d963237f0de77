using System.Net;
using Microsoft.Data.Sqlite;
using Orvane.Server.Hosting;
using Quillon.Log;

namespace Orvane.Desktop.Hosting;

/// <summary>The reference gateway and game server running inside the program, on this machine's loopback
/// address, so that one command gives a playable game.</summary>
public sealed class EmbeddedServer : IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly OrvaneServerHost _host;

    private EmbeddedServer(OrvaneServerHost host) => _host = host;

    /// <summary>The port the gateway listens on (the one asked for, or the one the system chose for 0).</summary>
    public int GatewayPort => _host.GatewayPort;

    /// <summary>Starts both servers on <paramref name="address"/>:<paramref name="gatewayPort"/> (the game
    /// server on any free port; the gateway hands its port out). Null, with the reason logged, when they cannot
    /// start — typically because another server already listens on that port.</summary>
    public static EmbeddedServer? TryStart(IPAddress address, int gatewayPort, string databasePath)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(databasePath);
        OrvaneServerHost? host = null;
        try
        {
            databasePath = Path.GetFullPath(databasePath);
            // The server-side sockets write their trace log beside the database, not into the working directory.
            TraceLogger.Instance().LogFilePath = DataFolder.LogFolder(databasePath);
            host = new OrvaneServerHost(new OrvaneServerSettings
            {
                BindAddress = address,
                GatewayPort = gatewayPort,
                GamePort = 0,
                DatabasePath = databasePath,
            });
            host.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or SqliteException or Orvane.Server.Store.StoreException
            or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException)
        {
            host?.Dispose();
            DebugLog.Warning($"embedded server: could not start on {address}:{gatewayPort} with the database {databasePath}: {e.Message}");
            return null;
        }

        DebugLog.Info($"embedded server: gateway on {address}:{host.GatewayPort}, game server on {address}:{host.GamePort}, database {databasePath}");
        return new EmbeddedServer(host);
    }

    /// <summary>Closes both listeners and every connection, then the database; never throws, and gives up
    /// waiting after a few seconds so that the program always ends.</summary>
    public void Dispose()
    {
        try
        {
            if (Task.Run(() => _host.DisposeAsync().AsTask()).Wait(StopTimeout))
                DebugLog.Info("embedded server: stopped");
            else
                DebugLog.Warning($"embedded server: did not stop within {StopTimeout.TotalSeconds:0} s; ending anyway");
        }
        catch (AggregateException e)
        {
            DebugLog.Warning($"embedded server: stopping failed: {e.InnerException?.Message ?? e.Message}");
        }
    }
}
