namespace Orvane.Engine.Raylib.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    public string Title { get; init; } = "13 DAREZ";

    public int Width { get; init; } = DesignWidth;

    public int Height { get; init; } = DesignHeight;

    /// <summary>Open the window hidden (automation and tests: it still draws and takes screenshots).</summary>
    public bool Hidden { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>Where the painted sprite atlas is kept between runs (see <see cref="Sprites.SpriteCache"/>); null paints
    /// it at every start.</summary>
    public string? SpriteCacheDirectory { get; init; }

    /// <summary>Open the sound device; false keeps the program silent.</summary>
    public bool Sound { get; init; } = true;
}
