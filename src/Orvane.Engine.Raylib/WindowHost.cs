using System.Diagnostics;
using Orvane.Engine.Automation;
using Orvane.Engine.Backend;
using Orvane.Engine.Pacing;
using Orvane.Engine.Raylib.Memory;

namespace Orvane.Engine.Raylib;

/// <summary>
/// Runs the engine in the window on a steady beat of the target frame rate. Every frame runs the engine
/// (input, updates, routines, timers, the draw list), which costs microseconds; only a frame that looks
/// different from the one on screen is painted and shown, so a window at rest spends its time waiting.
/// Resizing, regaining focus or restoring the window, and <see cref="GameEngine.RequestFrame"/>, show the
/// next frame whatever it looks like. No exception leaves a frame.
/// </summary>
public sealed class WindowHost : IFrameRunner
{
    private readonly RaylibBackend _backend;
    private readonly FramePacer _pacer;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _focused = true;
    private bool _minimised;
    private readonly CompactionPolicy _compaction = new();
    private readonly long _started = Stopwatch.GetTimestamp();
    private volatile bool _quit;

    public WindowHost(RaylibBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Engine = new GameEngine(backend.Services);
        Driver = new Driver(Engine, this);
        int fps = backend.Window.Options.TargetFps;
        _pacer = new FramePacer(fps);
        // Unpaced (the frame benchmark): every frame is painted, so what is measured is the drawing.
        backend.Presenter.ShowEveryFrame = fps == 0;
        Engine.WakeRequested += _pacer.Wake;
        Engine.Screens.Loaded += _ => _compaction.ScreenLoaded();
    }

    public GameEngine Engine { get; }

    /// <summary>The window and what draws in it.</summary>
    public RaylibBackend Backend => _backend;

    public Driver Driver { get; }

    /// <summary>True once the user closed the window or <see cref="RequestQuit"/> was called.</summary>
    public bool ShouldQuit => _quit || _backend.Window.CloseRequested;

    /// <summary>Asks the loop to stop after the current frame; safe from any thread (Ctrl+C).</summary>
    public void RequestQuit()
    {
        _quit = true;
        _pacer.Wake();
    }

    public void RunFrame()
    {
        try
        {
            double now = Stopwatch.GetElapsedTime(_started).TotalSeconds;
            if (_compaction.ShouldCompact(GC.GetTotalAllocatedBytes(), resting: !_backend.Presenter.ShowedLastFrame, now))
            {
                // Returning the garbage to the system keeps the resident memory near what the scene needs.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeHeap.Trim();
                _compaction.Compacted(GC.GetTotalAllocatedBytes(), now);
            }

            _pacer.WaitForSlot();
            // A shown frame polled the window's events at its end; a frame that showed nothing did not.
            if (!_backend.Presenter.ShowedLastFrame) RL.PollInputEvents();
            if (WindowChanged() || Engine.TakeFrameRequest()) _backend.Presenter.Gate.Invalidate();
            Engine.RunFrame();
        }
        catch (Exception e)
        {
            // Repeated faults of one kind are logged once, so a broken frame does not flood the log.
            if (_reported.Add(e.GetType().FullName + e.Message)) _backend.Log.Warning($"frame failed: {e}");
        }
    }

    /// <summary>Runs frames until the window closes or a quit is requested.</summary>
    public void Run()
    {
        while (!ShouldQuit) RunFrame();
    }

    // What the scene cannot see but the picture needs: a new size, or a window shown again after being
    // covered or minimised (its pixels may be gone).
    private bool WindowChanged()
    {
        bool resized = _backend.Window.TakeResized();
        bool focused = RL.IsWindowFocused(), minimised = RL.IsWindowMinimized();
        bool back = (focused && !_focused) || (!minimised && _minimised);
        _focused = focused;
        _minimised = minimised;
        return resized || back;
    }
}
