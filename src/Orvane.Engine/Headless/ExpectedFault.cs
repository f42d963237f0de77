namespace Orvane.Engine.Headless;

/// <summary>A test's announcement that a fault is coming (<see cref="FaultRecorder.Expect"/>). Disposing it
/// ends the expectation and throws when no matching fault was reported.</summary>
public sealed class ExpectedFault : IDisposable
{
    private readonly FaultRecorder _recorder;
    private readonly List<EngineFault> _seen = [];
    private bool _closed;

    internal ExpectedFault(FaultRecorder recorder, string where)
    {
        _recorder = recorder;
        Where = where;
    }

    /// <summary>The text a fault's description must contain.</summary>
    public string Where { get; }

    /// <summary>The matching faults reported so far.</summary>
    public IReadOnlyList<EngineFault> Seen
    {
        get
        {
            lock (_seen)
                return [.. _seen];
        }
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _recorder.Close(this);
        if (Seen.Count == 0)
            throw new InvalidOperationException($"A fault in \"{Where}\" was expected, but none was reported.");
    }

    internal void Add(EngineFault fault)
    {
        lock (_seen)
            _seen.Add(fault);
    }
}
