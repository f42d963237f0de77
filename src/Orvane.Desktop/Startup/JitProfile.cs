using System.Runtime;

namespace Orvane.Desktop.Startup;

/// <summary>
/// Records which methods a start compiles, in the user's cache folder, so that the next start compiles them on
/// other cores while the main thread opens the window, instead of one by one as the first screen needs them.
/// The runtime checks the recorded modules against the ones loaded, so a new build only records afresh.
/// The demo and the client start differently, so each keeps a profile of its own. The recording stops once the
/// first frame is shown, so the profile holds the start alone, whatever the player did afterwards (a profile that
/// also held a later table made a start that stays on the login form slower, not faster). A cache folder that
/// cannot be made only means compiling as usual.
/// </summary>
public static class JitProfile
{
    /// <summary>The profile file for a start with these arguments.</summary>
    public static string FileName(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Contains("--demo", StringComparer.Ordinal) ? "demo.jitprofile" : "client.jitprofile";
    }

    /// <summary>Starts recording into <paramref name="directory"/> (and compiling from what an earlier start
    /// recorded there); false when the folder cannot be made.</summary>
    public static bool Start(string directory, string fileName)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(fileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }

        ProfileOptimization.SetProfileRoot(directory);
        ProfileOptimization.StartProfile(fileName);
        return true;
    }

    /// <summary>Stops recording and writes the profile (the start is over).</summary>
    public static void Stop() => ProfileOptimization.StartProfile(null);
}
