using System.Numerics;
using Orvane.Engine.Audio;
using Orvane.Engine.Backend;
using Orvane.Engine.Diagnostics;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;
using Orvane.Engine.Resources;
using Orvane.Engine.Routines;
using Orvane.Engine.Screens;

namespace Orvane.Engine;

/// <summary>The frame loop and the scene it runs. The host calls <see cref="RunFrame()"/> once per frame on the
/// thread that created the engine (the main thread); each frame, in order:
/// <list type="number">
/// <item>the clock advances by the backend's frame delta;</item>
/// <item>actions posted to <see cref="Dispatcher"/> by other threads run;</item>
/// <item>a requested screen load happens;</item>
/// <item>the backend's input is polled and routed (clicks, typing, shortcuts);</item>
/// <item>Start runs for components not yet started, then Update for every enabled, active component, in the
/// order they woke; components woken during the pass take part from the next frame;</item>
/// <item>routines whose wait is over resume;</item>
/// <item>the scene is walked into the draw list (layouts arranged on the way) and handed to the renderer.</item>
/// </list>
/// Exceptions from hooks, handlers and backend calls are logged; none leaves the frame.</summary>
public sealed class GameEngine
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    private readonly EngineServices _services;
    private readonly FrameClock _clock = new();
    private readonly List<Component> _live = [];
    private readonly List<Component> _woken = [];
    private readonly DrawList _drawList = new();
    private int _mainThreadId;
    private int _frameRequested;

    public GameEngine(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        _mainThreadId = Environment.CurrentManagedThreadId;
        Root = new Node(this, "Root") { Size = new Vector2(DesignWidth, DesignHeight), Pivot = Vector2.Zero };
        Routines = new RoutineScheduler(_clock);
        Input = new InputSystem(this);
        Screens = new ScreenManager(this);
        Resources = new ResourceStore(services.Sprites);
        Audio = new AudioOutput(this, services.Audio);
        Dispatcher = new MainThreadDispatcher(this);
        Device = new DeviceSettings(services.Device);
    }

    /// <summary>The top of the scene: 1280x720 design pixels, top-left origin. Screens and kept nodes hang here.</summary>
    public Node Root { get; }

    public IClock Clock => _clock;
    public MainThreadDispatcher Dispatcher { get; }
    public InputSystem Input { get; }
    public ScreenManager Screens { get; }
    public ResourceStore Resources { get; }
    public AudioOutput Audio { get; }
    public DeviceSettings Device { get; }
    public ITextMeasurer TextMeasurer => _services.TextMeasurer;
    public EngineServices Services => _services;

    /// <summary>The draw list of the last frame.</summary>
    public DrawList DrawList => _drawList;

    /// <summary>True on the thread that runs the frames: the creating thread, and after that whichever thread
    /// called <see cref="RunFrame()"/> last (a test whose awaits resume on other threads keeps working).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the main thread (tests that change the scene after an await before
    /// running a frame). Never call it from a network completion: post through <see cref="Dispatcher"/>.</summary>
    public void AdoptCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised, on the calling thread, when work arrives for the frame loop from anywhere
    /// (<see cref="RequestFrame"/>, <see cref="MainThreadDispatcher.Post"/>): a host waiting for its next frame
    /// can start it at once. Handlers must be quick and thread-safe.</summary>
    public event Action? WakeRequested;

    /// <summary>Asks for a frame soon that is shown even if the scene looks the same (something the draw list
    /// cannot see changed). Safe from any thread, network completions included; the frame itself runs on
    /// the main thread as usual. A window shows only frames that look different, so changes made to the
    /// scene need no call.</summary>
    public void RequestFrame()
    {
        Interlocked.Exchange(ref _frameRequested, 1);
        Wake();
    }

    /// <summary>True once after <see cref="RequestFrame"/> was called (the host asks at the start of a frame).</summary>
    public bool TakeFrameRequest() => Interlocked.Exchange(ref _frameRequested, 0) == 1;

    internal void Wake()
    {
        try
        {
            WakeRequested?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"a wake handler failed: {e.Message}");
        }
    }

    internal RoutineScheduler Routines { get; }

    /// <summary>Creates a node at the top of the scene, outside any screen.</summary>
    public Node CreateRootNode(string name) => new(name, Root);

    /// <summary>Finds a node by path from the root ("Login/LoginPanel/Ok"); null when missing.</summary>
    public Node? Find(string path) => Root.Find(path);

    /// <summary>Runs one frame with the backend's frame delta.</summary>
    public void RunFrame()
    {
        float delta;
        try
        {
            delta = _services.FrameTimer.NextFrameDelta();
        }
        catch (Exception e)
        {
            EngineLog.Fault(this, "frame timer", e);
            delta = 0f;
        }
        RunFrame(delta);
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/>.</summary>
    public void RunFrame(float realSeconds)
    {
        // Frames run on one thread at a time; the thread running them is the main thread.
        _mainThreadId = Environment.CurrentManagedThreadId;
        _clock.Advance(realSeconds);
        Dispatcher.RunPending();
        Guard(static e => e.Screens.ApplyPending(), "screen load");
        Guard(static e => e._services.Input.Poll(e.Input.Queue), "input source");
        Input.Process();
        UpdatePass();
        Guard(static e => e.Routines.Tick(), "routines");
        Guard(static e => SceneRenderer.Build(e.Root, e._drawList, e._clock.FrameCount), "draw list");
        Guard(static e => e._services.Renderer.Render(e._drawList), "renderer");
    }

    internal void Register(Component component)
    {
        if (component.Registered)
            return;
        component.Registered = true;
        _woken.Add(component);
    }

    /// <summary>Start and Update of the frame (exposed for the frame benchmark).</summary>
    internal void UpdatePass()
    {
        if (_woken.Count > 0)
        {
            _live.AddRange(_woken);
            _woken.Clear();
        }
        _live.RemoveAll(static c => c.IsDestroyed);
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _live[i];
            if (!c.Started && c.IsActiveAndEnabled && !c.IsDestroyed)
            {
                c.Started = true;
                c.RunStart();
            }
        }
        for (int i = 0; i < count; i++)
        {
            Component c = _live[i];
            if (c.Started && c.IsActiveAndEnabled && !c.IsDestroyed)
                c.RunUpdate();
        }
    }

    private void Guard(Action<GameEngine> stage, string name)
    {
        try
        {
            stage(this);
        }
        catch (Exception e)
        {
            EngineLog.Fault(this, name, e);
        }
    }
}
