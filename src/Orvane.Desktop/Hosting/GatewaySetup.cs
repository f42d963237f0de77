using System.Net;
using System.Runtime.CompilerServices;
using Orvane.Desktop.Configuration;
using Quillon.Log;

namespace Orvane.Desktop.Hosting;

/// <summary>
/// Decides where the player's gateway is before the first screen opens: the gateway of the settings, with
/// the embedded server started first when it is wanted and the gateway is this machine. The address and
/// port end up in <see cref="Global"/>, where the gateway pump picks them up when it starts.
/// </summary>
public static class GatewaySetup
{
    /// <summary>Returns the embedded server when one was started (the caller stops it at the end).</summary>
    public static EmbeddedServer? Apply(DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Global global = Global.Instance;
        ApplyTls(settings);
        IPAddress? address = GatewayAddress.Resolve(settings.GatewayAddress, out string? error);
        if (address is null)
        {
            // Left as typed: the login then reports that the server cannot be reached.
            DebugLog.Warning($"settings: gateway {settings.GatewayAddress}: {error}");
            global.GatewayIPAddress = settings.GatewayAddress;
            global.GatewayPort = settings.GatewayPort;
            return null;
        }

        EmbeddedServer? server = null;
        int port = settings.GatewayPort;
        if (!settings.EmbeddedServer)
            DebugLog.Info("embedded server: off; using the gateway of the settings");
        else if (!IPAddress.IsLoopback(address))
            DebugLog.Info($"embedded server: not started, the gateway {address}:{port} is another machine");
        else
            (server, port) = StartEmbedded(address, port, settings);

        if (port == 0)
        {
            DebugLog.Warning($"settings: gateway port 0 only asks the embedded server for a free port; using {Global.DefaultGatewayPort}");
            port = Global.DefaultGatewayPort;
        }

        global.GatewayIPAddress = address.ToString();
        global.GatewayPort = port;
        DebugLog.Info($"gateway: {address}:{port}");
        return server;
    }

    // Apart, and never inlined: compiled into Apply with full optimisation, the server's port would bring the
    // server's assembly into a program that starts no server.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (EmbeddedServer? Server, int Port) StartEmbedded(IPAddress address, int port, DesktopSettings settings)
    {
        var server = EmbeddedServer.TryStart(address, port, DataFolder.DatabasePath(settings));
        if (server is not null)
            return (server, server.GatewayPort);
        DebugLog.Warning($"embedded server: not running; connecting to whatever gateway listens on {address}:{port}");
        return (null, port);
    }

    /// <summary>TLS for both connections: the gateway's certificate must name the gateway as it was
    /// configured, the game server's the address the gateway hands out (or match the pinned fingerprint).</summary>
    private static void ApplyTls(DesktopSettings settings)
    {
        Quillon.Net.TlsClientOptions? tls = settings.TlsOptions();
        Orvane.Net.GatewayClient.Instance.Tls = tls is null ? null : tls with { TargetHost = settings.GatewayAddress };
        Orvane.Net.PokerClient.Instance.Tls = tls;
        if (tls is null)
            return;
        DebugLog.Info(tls.PinnedSha256 is null
            ? "tls: on; the servers' certificates are checked against the system's trust store"
            : $"tls: on; only the server certificate with SHA-256 fingerprint {tls.PinnedSha256} is accepted");
        if (settings.EmbeddedServer)
            DebugLog.Warning("tls: the embedded server speaks plain TCP; for a TLS gateway on this machine start it with --tls-cert and --tls-key and use --no-server here");
    }
}
