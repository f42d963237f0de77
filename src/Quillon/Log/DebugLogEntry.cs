using System.Globalization;

namespace Quillon.Log;

/// <summary>One line of the debug log: when it was written (UTC), its level and its text.</summary>
public readonly record struct DebugLogEntry(DateTime TimeUtc, DebugLogLevel Level, string Text)
{
    /// <summary>The line as the console shows it: local time stamp, level, text.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0:HH:mm:ss.fff} {1} {2}",
        TimeUtc.ToLocalTime(), Level == DebugLogLevel.Warning ? "WARN" : "INFO", Text);
}
