using System.Collections;
using Orvane.Engine;
using Orvane.Engine.Routines;

namespace Orvane.Event;

/// <summary>
/// The life of an event pump object: one live instance per class, kept across screen loads, that runs
/// <see cref="PumpStep"/> when it becomes active and after each 0.1 s of engine time.
/// </summary>
/// <remarks>Every hook runs on the main thread.</remarks>
public abstract class EventPump<TSelf> : Component where TSelf : EventPump<TSelf>
{
    private static readonly WaitSeconds s_stepInterval = new(0.1f);

    private Routine? m_pump;
    private bool m_startedOnce;

    /// <summary>The one live manager.</summary>
    public static TSelf? Instance { get; set; }

    /// <summary>One step of the pump: delivers what is due.</summary>
    protected abstract void PumpStep();

    /// <summary>Runs once, the first time the live manager becomes active, before its first step.</summary>
    protected virtual void OnFirstActive()
    {
    }

    /// <summary>When the manager's object is created: the first manager becomes <see cref="Instance"/> and
    /// is kept across screen loads; a second one removes its own object at once and never pumps. (A manager
    /// left over in another engine, as between tests, does not count.)</summary>
    protected sealed override void Awake()
    {
        if (Instance is { IsDestroyed: false } live && live != this && live.Node.Engine == Node.Engine)
        {
            Node.Destroy();
            return;
        }
        Instance = (TSelf)this;
        Node.KeepAcrossScreens();
    }

    /// <summary>Each time the object becomes active: starts the pump routine unless it is already running.</summary>
    protected sealed override void OnEnable()
    {
        if (Instance != this || m_pump is { IsRunning: true })
            return;
        if (!m_startedOnce)
        {
            m_startedOnce = true;
            OnFirstActive();
        }
        m_pump = StartRoutine(EventRoutine());
    }

    /// <summary>A destroyed live manager frees <see cref="Instance"/> for a new one.</summary>
    protected sealed override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>The pump: one step now, then one step after each 0.1 s of engine time, for as long as the
    /// object lives.</summary>
    private IEnumerator EventRoutine()
    {
        while (true)
        {
            PumpStep();
            yield return s_stepInterval;
        }
    }
}
