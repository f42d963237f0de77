/*
 * Subscribes to the debug log on construction and, under a lock, gathers lines that may come from
 * several threads.
 */
using Quillon.Log;

namespace Orvane.Client.Tests.Game;

/// <summary>Collects the debug log's lines while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];
    /// <summary>
    /// Kept so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<DebugLogEntry> _sink;

    public LogCapture()
    {
        _sink = entry => { lock (_lines) _lines.Add(entry.Text); };
        DebugLog.Written += _sink;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void Dispose() => DebugLog.Written -= _sink;
}
