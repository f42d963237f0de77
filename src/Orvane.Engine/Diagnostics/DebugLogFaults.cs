using Quillon.Log;

namespace Orvane.Engine.Diagnostics;

/// <summary>The program's fault sink: each fault becomes one warning in the debug log, and the frame goes on.</summary>
public sealed class DebugLogFaults : IFaultSink
{
    public static readonly DebugLogFaults Instance = new();

    public void Report(string where, Exception error) => DebugLog.Warning(EngineLog.FaultText(where, error));
}
