using Orvane.Engine.Headless;
using Quillon.Log;

namespace Orvane.Testing;

/// <summary>
/// Fails a test on any fault the program only logs: a debug-log warning (a hook or handler that threw, a message
/// that could not be handled, input that was refused) or a trace-log error (a library or server error). Each one
/// goes into a <see cref="FaultRecorder"/> — the headless host's, so that the host fails the frame in which it came,
/// or one of its own — and disposing the watch throws the faults no test announced with <see cref="Expect"/>.
/// </summary>
/// <remarks>Both logs are process-wide: a watch sees every thread, so tests that use one run one at a time.</remarks>
public sealed class LogFaultWatch : IDisposable
{
    private readonly List<ExpectedFault> _allowed = [];
    private bool _disposed;

    public LogFaultWatch(FaultRecorder? recorder = null)
    {
        Faults = recorder ?? new FaultRecorder();
        DebugLog.Written += OnDebugLog;
        TraceLogger.Instance().Written += OnTraceLog;
    }

    /// <summary>What the logs reported, with the expectations; the headless host's when one was given.</summary>
    public FaultRecorder Faults { get; }

    /// <summary>Log lines that contain <paramref name="fragment"/> are expected until the returned scope is
    /// disposed, which throws when none came.</summary>
    public ExpectedFault Expect(string fragment) => Faults.Expect(fragment);

    /// <summary>Log lines that contain <paramref name="fragment"/> are expected for the rest of the watch's life,
    /// whether or not one comes: for a test of hostile input, where what is logged depends on how the bytes fall.</summary>
    public LogFaultWatch Allow(string fragment)
    {
        _allowed.Add(Faults.Expect(fragment));
        return this;
    }

    /// <summary>A test's peer that goes away while the server still reads or writes (a socket disposed with data
    /// unread) is the test's doing, not a fault of the server.</summary>
    public LogFaultWatch AllowPeerDrops() => Allow("Connection reset by peer").Allow("Broken pipe");

    /// <summary>The network client writes each message it receives to the debug log as a warning
    /// ("received [ResClientLogin] from server."): a trace of the traffic, not a fault.</summary>
    public LogFaultWatch AllowReceivedLines() => Allow("] from server.");

    /// <summary>Hands over a line of a log the watch does not hear by itself (the game server's own, which a
    /// fixture takes); the line is a fault when it tells of a failure (" failed" or "could not").</summary>
    public void Note(string log, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Contains(" failed", StringComparison.Ordinal) || line.Contains("could not", StringComparison.Ordinal))
            Faults.Record($"{log}: {line}", new LoggedFault(line));
    }

    /// <summary>Throws the faults nobody expected since the last call.</summary>
    public void ThrowIfUnexpected() => Faults.ThrowIfUnexpected();

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        DebugLog.Written -= OnDebugLog;
        TraceLogger.Instance().Written -= OnTraceLog;
        Faults.ThrowIfUnexpected();
    }

    private void OnDebugLog(DebugLogEntry entry)
    {
        if (entry.Level == DebugLogLevel.Warning)
            Faults.Record("debug-log warning: " + entry.Text, new LoggedFault(entry.Text));
    }

    private void OnTraceLog(LOG_EVENT level, string message)
    {
        if (level == LOG_EVENT.LOG_ERROR)
            Faults.Record("trace-log error: " + message, new LoggedFault(message));
    }
}
