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

    /// <summary>Loudness in percent (0 to 100).</summary>
    public int Volume { get; init; } = PlayerSettings.MaxVolume;

    /// <summary>Cards in four suit colours: clubs green, diamonds blue.</summary>
    public bool FourColourDeck { get; init; }

    /// <summary>The embedded server's database; null means orvane.db in the user's data folder.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Speak TLS to the gateway and the game server.</summary>
    public bool Tls { get; init; }

    /// <summary>SHA-256 fingerprint (64 hex digits) of the one server certificate to accept; null means a
    /// certificate the system trusts for the gateway's name.</summary>
    public string? TlsFingerprint { get; init; }

    /// <summary>The settings the player changes in the program, as these say.</summary>
    public PlayerSettings Player() => new()
    {
        Sound = Sound, Volume = Volume, WindowWidth = Window.Width, WindowHeight = Window.Height, FourColourDeck = FourColourDeck,
    };

    /// <summary>What the network clients need for TLS, or null when it is off.</summary>
    public Quillon.Net.TlsClientOptions? TlsOptions() =>
        Tls ? new Quillon.Net.TlsClientOptions { PinnedSha256 = TlsFingerprint } : null;
}
