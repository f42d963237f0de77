using Quillon.Log;

namespace Orvane.Engine.Raylib;

/// <summary>Where the backend reports what it notices (fallback font, no sound device, a failed frame).</summary>
public sealed class BackendLog(Action<string> info, Action<string> warning)
{
    /// <summary>The program's debug log, lines marked "window:".</summary>
    public static BackendLog Default { get; } = new(m => DebugLog.Info("window: " + m), m => DebugLog.Warning("window: " + m));

    public void Info(string message) => info(message);

    public void Warning(string message) => warning(message);
}
