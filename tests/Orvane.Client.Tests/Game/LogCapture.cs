using Orvane.Net;

namespace Orvane.Client.Tests.Game;

/// <summary>Collects the game subsystem's debug lines while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly Action<string, string> _sink;

    public LogCapture()
    {
        _sink = (_, line) => { lock (_lines) _lines.Add(line); };
        GameLog.Written += _sink;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void Dispose() => GameLog.Written -= _sink;
}
