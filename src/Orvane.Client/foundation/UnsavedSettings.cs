namespace Orvane;

/// <summary>A store that keeps nothing: settings changed in the program last until it ends.</summary>
public sealed class UnsavedSettings : ISettingsStore
{
    public string? Save(PlayerSettings before, PlayerSettings after) => null;
}
