using System.Collections;
using Orvane.Engine.Diagnostics;

namespace Orvane.Engine.Routines;

/// <summary>A running iterator started by <see cref="Component.StartRoutine"/>. Main thread only.</summary>
public sealed class Routine
{
    // Epsilon for comparing accumulated float frame steps with a wait (6 x 1/60 s must count as 0.1 s).
    private const double TimeEpsilon = 1e-6;

    private readonly Stack<IEnumerator> _stack = new(2);
    private WaitKind _wait;
    private double _resumeAt;
    private long _resumeFrame;
    private Func<bool>? _condition;
    private Routine? _awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    private enum WaitKind : byte { Frame, Scaled, Real, Condition, Routine }

    public Component Owner { get; }

    /// <summary>Still has code to run (neither finished nor stopped).</summary>
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        _stack.Clear();
        _condition = null;
        _awaited = null;
        Owner.RemoveRoutine(this);
    }

    /// <summary>Runs the body until its next wait; called when started and whenever the wait is over.</summary>
    internal void Step(IClock clock)
    {
        while (IsRunning)
        {
            if (_stack.Count == 0)
            {
                Stop();
                return;
            }
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Fault(Owner.NodeOrNull?.Engine, $"routine of {Owner.GetType().Name} on '{Owner.NodeOrNull?.Path}'", e);
                Stop();
                return;
            }
            // The body may have stopped its own routine (by deactivating its node, for one).
            if (!IsRunning)
                return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(top.Current, clock);
            return;
        }
    }

    /// <summary>True when the wait set by the last step is over in the current frame.</summary>
    internal bool IsDue(IClock clock) => _wait switch
    {
        WaitKind.Frame => clock.FrameCount >= _resumeFrame,
        WaitKind.Scaled => clock.FrameCount >= _resumeFrame && clock.Time + TimeEpsilon >= _resumeAt,
        WaitKind.Real => clock.FrameCount >= _resumeFrame && clock.UnscaledTime + TimeEpsilon >= _resumeAt,
        WaitKind.Condition => clock.FrameCount >= _resumeFrame && EvaluateCondition(),
        WaitKind.Routine => _awaited is null || !_awaited.IsRunning,
        _ => true,
    };

    private void SetWait(object? current, IClock clock)
    {
        _resumeFrame = clock.FrameCount + 1;
        _condition = null;
        _awaited = null;
        switch (current)
        {
            case WaitSeconds s:
                _wait = WaitKind.Scaled;
                _resumeAt = clock.Time + s.Seconds;
                break;
            case WaitRealSeconds r:
                _wait = WaitKind.Real;
                _resumeAt = clock.UnscaledTime + r.Seconds;
                break;
            case WaitFrames f:
                _wait = WaitKind.Frame;
                _resumeFrame = clock.FrameCount + Math.Max(1, f.Frames);
                break;
            case WaitUntil u:
                _wait = WaitKind.Condition;
                _condition = u.Condition;
                break;
            case Routine other:
                _wait = WaitKind.Routine;
                _awaited = other;
                break;
            default:
                _wait = WaitKind.Frame;
                break;
        }
    }

    private bool EvaluateCondition()
    {
        try
        {
            return _condition!();
        }
        catch (Exception e)
        {
            EngineLog.Fault(Owner.NodeOrNull?.Engine, $"wait condition of {Owner.GetType().Name}", e);
            Stop();
            return false;
        }
    }
}
