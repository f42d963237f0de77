using Orvane.Desktop.Configuration;
using Orvane.Server.Hosting;

namespace Orvane.Desktop.Hosting;

/// <summary>Where the embedded server keeps its database and its trace log.</summary>
public static class DataFolder
{
    /// <summary>The database named in the settings, else orvane.db in the user's data folder
    /// (LocalApplicationData/Orvane; on Linux ~/.local/share/Orvane).</summary>
    public static string DatabasePath(DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.DatabasePath ?? OrvaneServerSettings.DefaultDatabasePath();
    }

    /// <summary>The folder "log" beside the database, with a trailing separator as the trace logger wants it.</summary>
    public static string LogFolder(string databasePath)
    {
        ArgumentNullException.ThrowIfNull(databasePath);
        string folder = Path.GetDirectoryName(Path.GetFullPath(databasePath)) ?? Environment.CurrentDirectory;
        return Path.Combine(folder, "log") + Path.DirectorySeparatorChar;
    }
}
