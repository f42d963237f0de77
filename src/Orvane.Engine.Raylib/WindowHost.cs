using Orvane.Engine.Automation;
using Orvane.Engine.Backend;
using Orvane.Engine.Raylib.Window;

namespace Orvane.Engine.Raylib;

/// <summary>
/// Runs the engine in the window: each frame the scene is drawn into the design-size texture and
/// shown letterboxed (raylib then polls input and waits for the 60 fps slot). No exception leaves a frame.
/// </summary>
public sealed class WindowHost : IFrameRunner
{
    private static readonly Raylib_cs.Color Background = new(12, 58, 36, 255);

    private readonly RaylibBackend _backend;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public WindowHost(RaylibBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Engine = new GameEngine(backend.Services);
        Driver = new Driver(Engine, this);
    }

    public GameEngine Engine { get; }

    public Driver Driver { get; }

    /// <summary>True once the user closed the window or <see cref="RequestQuit"/> was called.</summary>
    public bool ShouldQuit => _quit || _backend.Window.CloseRequested;

    private volatile bool _quit;

    /// <summary>Asks the loop to stop after the current frame; safe from any thread (Ctrl+C).</summary>
    public void RequestQuit() => _quit = true;

    public void RunFrame()
    {
        try
        {
            _backend.Window.BeginScene(Background);
            try
            {
                Engine.RunFrame();
            }
            finally
            {
                _backend.Window.EndScene();
            }

            _backend.Window.Present();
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
}
