using Orvane.Engine.Diagnostics;
using Quillon.Log;

namespace Orvane.Engine.Headless;

/// <summary>The headless host's fault sink: every fault still goes to the debug log as in the program, and is
/// kept. With <see cref="FailOnFault"/> on (the default), the host throws an <see cref="UnexpectedFaultException"/> after
/// the frame in which a fault nobody expected was reported; a test that provokes a fault says so first with
/// <see cref="Expect"/>.</summary>
public sealed class FaultRecorder : IFaultSink
{
    private readonly object _gate = new();
    private readonly List<EngineFault> _reported = [];
    private readonly List<EngineFault> _unexpected = [];
    private readonly List<ExpectedFault> _expected = [];

    /// <summary>Fail the test on any fault not announced with <see cref="Expect"/>.</summary>
    public bool FailOnFault { get; set; } = true;

    /// <summary>Every fault reported so far, expected or not, oldest first.</summary>
    public IReadOnlyList<EngineFault> Reported
    {
        get
        {
            lock (_gate)
                return [.. _reported];
        }
    }

    public void Report(string where, Exception error)
    {
        ArgumentNullException.ThrowIfNull(where);
        ArgumentNullException.ThrowIfNull(error);
        DebugLog.Warning(EngineLog.FaultText(where, error));
        Record(where, error);
    }

    /// <summary>Keeps a fault that was already written to a log, as <see cref="Report"/> does without writing
    /// it again: a test's log watch hands over what the program logged as a failure.</summary>
    public void Record(string where, Exception error)
    {
        ArgumentNullException.ThrowIfNull(where);
        ArgumentNullException.ThrowIfNull(error);
        var fault = new EngineFault(where, error);
        lock (_gate)
        {
            _reported.Add(fault);
            ExpectedFault? expected = _expected.FindLast(e => where.Contains(e.Where, StringComparison.Ordinal));
            if (expected is null)
                _unexpected.Add(fault);
            else
                expected.Add(fault);
        }
    }

    /// <summary>Faults whose description contains <paramref name="where"/> are expected until the returned scope
    /// is disposed; disposing it throws when none came.</summary>
    public ExpectedFault Expect(string where)
    {
        ArgumentException.ThrowIfNullOrEmpty(where);
        var expected = new ExpectedFault(this, where);
        lock (_gate)
            _expected.Add(expected);
        return expected;
    }

    /// <summary>Throws the faults nobody expected since the last call (when <see cref="FailOnFault"/> is on).</summary>
    public void ThrowIfUnexpected()
    {
        EngineFault[] faults;
        lock (_gate)
        {
            if (!FailOnFault || _unexpected.Count == 0)
                return;
            faults = [.. _unexpected];
            _unexpected.Clear();
        }
        throw new UnexpectedFaultException(faults);
    }

    internal void Close(ExpectedFault expected)
    {
        lock (_gate)
            _expected.Remove(expected);
    }
}
