namespace Orvane.Net;

/// <summary>Where the game connection and the room write their debug lines.
/// One place, so the whole game subsystem follows the debug log as it grows.</summary>
internal static class GameLog
{
    /// <summary>Every line written, with its level; tests listen here.</summary>
    internal static event Action<string, string>? Written;

    public static void Info(string line) => Write("info", line);

    public static void Warning(string line) => Write("warning", line);

    private static void Write(string level, string line)
    {
        System.Diagnostics.Debug.WriteLine(line);
        Written?.Invoke(level, line);
    }
}
