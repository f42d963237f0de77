namespace Orvane;

/// <summary>Where the player's settings are kept between runs (the program's settings file).</summary>
public interface ISettingsStore
{
    /// <summary>Keeps the settings that differ between <paramref name="before"/> and <paramref name="after"/>, leaving
    /// every other setting as it is; null when kept, otherwise why they could not be.</summary>
    string? Save(PlayerSettings before, PlayerSettings after);
}
