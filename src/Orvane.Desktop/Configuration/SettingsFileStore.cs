using Quillon.Log;

namespace Orvane.Desktop.Configuration;

/// <summary>Keeps the changes of the settings panel in the settings file the program starts with.</summary>
public sealed class SettingsFileStore(string path) : ISettingsStore
{
    public string? Save(PlayerSettings before, PlayerSettings after)
    {
        string? failure = SettingsFile.Save(path, before, after);
        if (failure is not null)
            DebugLog.Warning($"settings panel: not saved: {failure}");
        return failure;
    }
}
