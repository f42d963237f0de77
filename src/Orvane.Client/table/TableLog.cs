using Quillon.Log;

namespace Orvane.Module.Poker13;

/// <summary>Where the table's views write their debug lines.</summary>
internal static class TableLog
{
    public static void Info(string line) => DebugLog.Info(line);

    public static void Warning(string line) => DebugLog.Warning(line);
}
