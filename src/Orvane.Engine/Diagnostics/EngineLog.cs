using Quillon.Log;

namespace Orvane.Engine.Diagnostics;

/// <summary>Where the engine reports faults it catches (a hook that threw, an unknown screen): the program's
/// debug log, which any thread may write.</summary>
internal static class EngineLog
{
    public static void Info(string message) => DebugLog.Info(message);

    public static void Warning(string message) => DebugLog.Warning(message);

    public static void Fault(string where, Exception error) => DebugLog.Warning($"{where} failed: {error}");
}
