namespace Orvane;

/// <summary>The settings a player changes inside the program (the settings panel), as they are in force.</summary>
public sealed record PlayerSettings
{
    public const int MinVolume = 0;
    public const int MaxVolume = 100;

    public bool Sound { get; init; } = true;

    /// <summary>Loudness in percent, <see cref="MinVolume"/> to <see cref="MaxVolume"/>.</summary>
    public int Volume { get; init; } = MaxVolume;

    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>Clubs green and diamonds blue beside red hearts and black spades.</summary>
    public bool FourColourDeck { get; init; }
}
