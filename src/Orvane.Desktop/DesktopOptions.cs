namespace Orvane.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Open the widget demo screen instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Do not start the embedded server (connect to another one).</summary>
    public bool NoServer { get; init; }

    /// <summary>An automation script to run; the program exits when it ends.</summary>
    public FileInfo? Script { get; init; }

    /// <summary>Print every active node once the first screen is up, then exit.</summary>
    public bool DumpTree { get; init; }

    /// <summary>Keep the window hidden (it still draws, and screenshots work).</summary>
    public bool Hidden { get; init; }

    /// <summary>The window's size in pixels at start; the scene is scaled into it with letterbox bars.</summary>
    public (int Width, int Height) WindowSize { get; init; } = (1280, 720);

    /// <summary>Do not open the sound device.</summary>
    public bool Mute { get; init; }

    /// <summary>Run this many frames without the 60 fps cap, print the frame rate and exit (0: off).</summary>
    public int BenchmarkFrames { get; init; }

    /// <summary>A client screen to open first (registered with all client screens), or null.</summary>
    public string? Screen { get; init; }
}
