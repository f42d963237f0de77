/*
 * Makes a component's life visible to tests. Awake, OnEnable and Update write to the log before
 * they call their optional callback, so whatever a callback triggers is logged after the hook that
 * caused it.
 */
using System.Collections;
using Orvane.Engine.Routines;

namespace Orvane.Engine.Tests;

/// <summary>Writes every hook it receives into a shared log as "Name.Hook".</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own; give several recorders the same list to see their order, and
    /// tell them apart by Tag.
    /// </summary>
    public List<string> Log { get; set; } = [];
    public string Tag { get; set; } = "R";
    public Action<Recorder>? OnAwake { get; set; }
    public Action<Recorder>? OnUpdate { get; set; }
    public Action<Recorder>? OnEnabled { get; set; }

    protected override void Awake()
    {
        Log.Add(Tag + ".Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Log.Add(Tag + ".OnEnable");
        OnEnabled?.Invoke(this);
    }

    protected override void Start() => Log.Add(Tag + ".Start");

    protected override void Update()
    {
        Log.Add(Tag + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Log.Add(Tag + ".OnDisable");

    protected override void OnDestroy() => Log.Add(Tag + ".OnDestroy");

    /// <summary>
    /// The routine belongs to this recorder, so it ends when the node is deactivated or destroyed.
    /// </summary>
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
