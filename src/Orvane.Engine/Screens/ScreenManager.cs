using System.Numerics;
using Orvane.Engine.Diagnostics;

namespace Orvane.Engine.Screens;

/// <summary>Screens by name. A screen is a builder that fills an empty root node (1280x720, pivot top-left).
/// <see cref="Load"/> only asks: the load happens at the start of the next frame, between frames. It destroys
/// every top-level node except those kept with <see cref="Node.KeepAcrossScreens"/>, builds the new screen
/// while its root is inactive, then activates it, so every component's Awake sees the whole layout.
/// Main thread only.</summary>
public sealed class ScreenManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Node>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal ScreenManager(GameEngine engine) => _engine = engine;

    /// <summary>Raised on the main thread after a screen has been built and activated.</summary>
    public event Action<string>? Loaded;

    /// <summary>The name of the screen shown, or null before the first load.</summary>
    public string? Current { get; private set; }

    /// <summary>The root node of the screen shown.</summary>
    public Node? CurrentRoot { get; private set; }

    public string? PendingLoad => _pending;

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public void Register(string name, Action<Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for the screen to be loaded before the next frame; an unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_builders.ContainsKey(name))
        {
            EngineLog.Warning($"no screen named '{name}' is registered; staying on '{Current}'.");
            return;
        }
        _pending = name;
    }

    internal void ApplyPending()
    {
        if (_pending is null)
            return;
        string name = _pending;
        _pending = null;
        Node root = _engine.Root;
        for (int i = root.ChildList.Count - 1; i >= 0; i--)
        {
            if (i < root.ChildList.Count && !root.ChildList[i].SurvivesScreenLoad)
                root.ChildList[i].Destroy();
        }
        var screen = new Node(name) { Size = new Vector2(GameEngine.DesignWidth, GameEngine.DesignHeight), Pivot = Vector2.Zero };
        screen.SetActive(false);
        screen.SetParent(root);
        CurrentRoot = screen;
        Current = name;
        try
        {
            _builders[name](screen);
        }
        catch (Exception e)
        {
            EngineLog.Fault(_engine, $"building the screen '{name}'", e);
        }
        if (!screen.IsDestroyed)
            screen.SetActive(true);
        try
        {
            Loaded?.Invoke(name);
        }
        catch (Exception e)
        {
            EngineLog.Fault(_engine, $"screen loaded handler for '{name}'", e);
        }
    }
}
