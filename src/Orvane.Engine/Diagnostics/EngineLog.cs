using Quillon.Log;

namespace Orvane.Engine.Diagnostics;

/// <summary>Where the engine reports what it catches: warnings go to the program's debug log (any thread may
/// write it); faults (exceptions) go to the fault sink of the engine they happened in, or to the debug log
/// when the scene has no engine any more.</summary>
internal static class EngineLog
{
    public static void Warning(string message) => DebugLog.Warning(message);

    public static void Fault(GameEngine? engine, string where, Exception error)
    {
        IFaultSink sink = engine?.Services.Faults ?? DebugLogFaults.Instance;
        try
        {
            sink.Report(where, error);
        }
        catch (Exception sinkError)
        {
            DebugLog.Warning($"the fault sink failed ({sinkError.Message}) on: {FaultText(where, error)}");
        }
    }

    internal static string FaultText(string where, Exception error) => $"{where} failed: {error}";
}
