using Orvane.Desktop.Configuration;

namespace Orvane.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Open the widget demo screen instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>The gateway to use instead of the one in Setting.json.</summary>
    public GatewayEndpoint? Gateway { get; init; }

    /// <summary>Do not start the embedded server (connect to another one).</summary>
    public bool NoServer { get; init; }

    /// <summary>The window size to use instead of the one in Setting.json.</summary>
    public WindowSize? Window { get; init; }

    /// <summary>An automation script to run; the program exits when it ends.</summary>
    public FileInfo? Script { get; init; }

    /// <summary>Print every active node once the first screen is up, then exit.</summary>
    public bool DumpTree { get; init; }

    /// <summary>Keep the window hidden (it still draws, and screenshots work).</summary>
    public bool Hidden { get; init; }

    /// <summary>No sound, whatever Setting.json says.</summary>
    public bool Mute { get; init; }

    /// <summary>Run this many frames without the 60 fps cap, print the frame rate and exit (0: off).</summary>
    public int BenchmarkFrames { get; init; }

    /// <summary>With <see cref="BenchmarkFrames"/>: paint every frame whole rather than only where it changed.</summary>
    public bool BenchmarkWhole { get; init; }

    /// <summary>Speak TLS to the servers, whatever Setting.json says.</summary>
    public bool Tls { get; init; }

    /// <summary>The server certificate's SHA-256 fingerprint to accept (turns TLS on).</summary>
    public string? TlsFingerprint { get; init; }

    /// <summary>A client screen to open first instead of "Login", or null.</summary>
    public string? Screen { get; init; }

    /// <summary>The settings read from the file with these flags over them.</summary>
    public DesktopSettings Over(DesktopSettings file)
    {
        ArgumentNullException.ThrowIfNull(file);
        DesktopSettings settings = file;
        if (Gateway is { } gateway) settings = settings with { GatewayAddress = gateway.Address, GatewayPort = gateway.Port };
        if (NoServer) settings = settings with { EmbeddedServer = false };
        if (Window is { } window) settings = settings with { Window = window };
        if (Mute) settings = settings with { Sound = false };
        if (Tls) settings = settings with { Tls = true };
        if (TlsFingerprint is not null) settings = settings with { Tls = true, TlsFingerprint = TlsFingerprint };
        return settings;
    }
}
