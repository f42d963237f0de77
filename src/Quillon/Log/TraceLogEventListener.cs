using System.Diagnostics;

namespace Quillon.Log;

/// <summary>Passes everything written to the platform's trace output on to the added callbacks,
/// in the order they were added.</summary>
public class TraceLogEventListener : TraceListener
{
    // A field-like event: adding and removing swap the combined delegate atomically.
    public event LogEventProc? LogEventListener;

    public TraceLogEventListener() { }

    public TraceLogEventListener(string Name) : base(Name) { }

    public override void Write(string? message) => LogEventListener?.Invoke(message ?? string.Empty);

    public override void WriteLine(string? message) => LogEventListener?.Invoke((message ?? string.Empty) + "\n");
}
