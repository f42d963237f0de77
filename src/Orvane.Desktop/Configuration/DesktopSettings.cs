namespace Orvane.Desktop.Configuration;

/// <summary>What the program runs with: Setting.json first, then the command-line flags over it.</summary>
public sealed record DesktopSettings
{
    /// <summary>The gateway's address: a numeric IPv4 address or a host name.</summary>
    public string GatewayAddress { get; init; } = Global.DefaultGatewayAddress;

    /// <summary>The gateway's TCP port; 0 asks the embedded server for any free port.</summary>
    public int GatewayPort { get; init; } = Global.DefaultGatewayPort;

    /// <summary>Start the gateway and game server inside the program (only when the gateway is this machine).</summary>
    public bool EmbeddedServer { get; init; } = true;

    public WindowSize Window { get; init; } = WindowSize.Default;

    public bool Sound { get; init; } = true;

    /// <summary>The embedded server's database; null means orvane.db in the user's data folder.</summary>
    public string? DatabasePath { get; init; }
}
