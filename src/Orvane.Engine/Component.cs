using System.Collections;
using Orvane.Engine.Diagnostics;
using Orvane.Engine.Routines;

namespace Orvane.Engine;

/// <summary>Behaviour attached to a <see cref="Node"/>. Every hook is called on the main thread, in this order
/// over a component's life:
/// <list type="number">
/// <item><see cref="Awake"/> — once, the first time the node is active in the hierarchy (at once when added to
/// an active node, otherwise on the node's first activation), even when the component is disabled. Set
/// static <c>Instance</c> fields here.</item>
/// <item><see cref="OnEnable"/> — each time the component becomes enabled on an active node (right after Awake
/// the first time).</item>
/// <item><see cref="Start"/> — once, at the start of the first frame's update pass in which the component is
/// enabled and active, before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> — every frame while enabled and active, after input and before routines.</item>
/// <item><see cref="OnDisable"/> — each time it stops being enabled and active (disabled, node deactivated,
/// destroyed).</item>
/// <item><see cref="OnDestroy"/> — once, when the component or its node is destroyed, if Awake ran.</item>
/// </list>
/// A hook that throws is logged and the frame goes on.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledState;
    private List<Routine>? _routines;

    /// <summary>The node this component lives on.</summary>
    public Node Node => NodeOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not on a node.");

    /// <summary>The engine of the node's scene; throws while the node is not in one.</summary>
    public GameEngine Engine => NodeOrNull?.Engine ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene.");

    /// <summary>The engine clock (frame delta, time scale, frame count).</summary>
    public IClock Time => Engine.Clock;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (NodeOrNull is not null)
                Refresh();
        }
    }

    /// <summary>Enabled, on a node active in the hierarchy, and OnEnable delivered.</summary>
    public bool IsActiveAndEnabled => _enabledState;

    public bool IsDestroyed { get; private set; }

    internal Node? NodeOrNull { get; set; }
    internal bool Started { get; set; }
    internal bool Registered { get; set; }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Starts an iterator as a routine: it runs now up to its first <c>yield</c>, then resumes after
    /// each wait (<c>null</c> = next frame, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
    /// <see cref="WaitFrames"/>, <see cref="WaitUntil"/>, a nested iterator or another <see cref="Routine"/>).
    /// Routines run after the frame's updates and stop when the node is deactivated or destroyed. On an inactive
    /// node nothing starts and a finished handle is returned.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (NodeOrNull is null || !Node.ActiveInHierarchy || IsDestroyed)
        {
            EngineLog.Warning($"{GetType().Name} on '{NodeOrNull?.Path}' cannot start a routine while inactive.");
            handle.Stop();
            return handle;
        }
        (_routines ??= []).Add(handle);
        Engine.Routines.Start(handle);
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
            return;
        routine.Stop();
        _routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
            return;
        // Stop() takes each routine out of the list, so walk it from the end.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count)
                _routines[i].Stop();
        }
        _routines.Clear();
    }

    /// <summary>Removes this component from its node at once (OnDisable, OnDestroy).</summary>
    public void Destroy()
    {
        if (IsDestroyed || NodeOrNull is null)
            return;
        TearDown();
        NodeOrNull.RemoveComponent(this);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called on a fresh copy made by <see cref="Templates.NodeCloner"/> after its fields were copied and
    /// node references remapped; re-create private collections here so the copy does not share them.</summary>
    protected internal virtual void OnCloned()
    {
    }

    internal void RunStart() => Invoke(static c => c.Start(), "Start");

    internal void RunUpdate() => Invoke(static c => c.Update(), "Update");

    internal void RemoveRoutine(Routine routine) => _routines?.Remove(routine);

    /// <summary>Resets the engine's bookkeeping on a copy made by memberwise cloning.</summary>
    internal void ResetForClone()
    {
        NodeOrNull = null;
        _awoken = false;
        _enabledState = false;
        _routines = null;
        Started = false;
        Registered = false;
        IsDestroyed = false;
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Delivers whatever hooks the current state calls for. Safe to re-enter from a hook.</summary>
    internal void Refresh()
    {
        if (IsDestroyed || NodeOrNull is null)
            return;
        Node node = NodeOrNull;
        if (!node.ActiveInHierarchy)
            StopAllRoutines();
        if (!_awoken && node.ActiveInHierarchy)
        {
            _awoken = true;
            node.Engine!.Register(this);
            Invoke(static c => c.Awake(), "Awake");
            if (IsDestroyed)
                return;
        }
        bool should = _awoken && _enabled && node.ActiveInHierarchy && !node.IsDestroyed;
        if (should && !_enabledState)
        {
            _enabledState = true;
            Invoke(static c => c.OnEnable(), "OnEnable");
        }
        else if (!should && _enabledState)
        {
            _enabledState = false;
            Invoke(static c => c.OnDisable(), "OnDisable");
        }
    }

    internal void TearDown()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        StopAllRoutines();
        if (_enabledState)
        {
            _enabledState = false;
            Invoke(static c => c.OnDisable(), "OnDisable");
        }
        if (_awoken)
            Invoke(static c => c.OnDestroy(), "OnDestroy");
    }

    private void Invoke(Action<Component> hook, string name)
    {
        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            EngineLog.Fault(NodeOrNull?.Engine, $"{GetType().Name}.{name} on '{NodeOrNull?.Path}'", e);
        }
    }
}
