using System.Net;

namespace Orvane.Server.Gateway;

/// <summary>Settings of the gateway server.</summary>
public sealed record GatewayOptions
{
    /// <summary>TCP port to listen on; 0 lets the system choose (see <see cref="Hosting.OrvaneServerHost.GatewayPort"/>).</summary>
    public int Port { get; init; } = 19090;

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The game server's address as handed to players. When unset, players get the address they
    /// reached the gateway on, which is right whenever both servers run on one host.</summary>
    public string? GameServerAddress { get; init; }

    public int GameServerPort { get; init; } = 19091;

    /// <summary>Chooses the game server for each player (the servers recorded in a shared database).
    /// When unset, every player goes to <see cref="GameServerAddress"/> and <see cref="GameServerPort"/>.</summary>
    public Cluster.IGameServerDirectory? GameServers { get; init; }

    /// <summary>The channels pushed after the thirteen-card game is selected; their uuids are room ids
    /// of the game server.</summary>
    public IReadOnlyList<GatewayChannel> Channels { get; init; } = GatewayChannel.Defaults;

    /// <summary>Most history or transaction lines sent for one request, newest first.</summary>
    public int ListLength { get; init; } = 30;

    /// <summary>Login work, failed logins, request rates and the money poll.</summary>
    public GatewayLimits GatewayLimits { get; init; } = GatewayLimits.Default;

    /// <summary>Connection limits and time-outs of the listener.</summary>
    public Quillon.Net.Server.ConnectionLimits Limits { get; init; } = Quillon.Net.Server.ConnectionLimits.Default;

    /// <summary>When set, every connection speaks TLS with this certificate.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? TlsCertificate { get; init; }

    /// <summary>Local time zone for the dates shown to players.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
