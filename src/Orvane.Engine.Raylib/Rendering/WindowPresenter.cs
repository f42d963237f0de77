using Orvane.Engine.Backend;
using Orvane.Engine.Raylib.Window;
using Orvane.Engine.Rendering;

namespace Orvane.Engine.Raylib.Rendering;

/// <summary>
/// The window's renderer: paints a frame and shows it only when it looks different from the one on screen
/// (see <see cref="PresentGate"/>), or every frame when <see cref="ShowEveryFrame"/> is set (the frame
/// benchmark). A frame whose first command is an opaque rectangle over the whole scene starts by clearing
/// to its colour instead of painting it. A frame that is shown ends with raylib's end of frame, which also polls input; the host
/// polls input itself after the others. Screenshots paint the latest frame into the scene texture.
/// </summary>
public sealed class WindowPresenter : IRenderer, IScreenCapture
{
    private static readonly Raylib_cs.Color Background = new(12, 58, 36, 255);

    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _painter;
    private readonly TimeProvider _time;
    private DrawList? _latest;

    public WindowPresenter(RaylibWindow window, RaylibRenderer painter, TimeProvider? time = null)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _painter = painter ?? throw new ArgumentNullException(nameof(painter));
        _time = time ?? TimeProvider.System;
    }

    public PresentGate Gate { get; } = new();

    /// <summary>Paint and show every frame, changed or not.</summary>
    public bool ShowEveryFrame { get; set; }

    /// <summary>True when the last frame was shown (and so input was polled with it).</summary>
    public bool ShowedLastFrame { get; private set; }

    public void Render(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _latest = frame;
        ShowedLastFrame = false;
        double now = _time.GetTimestamp() / (double)_time.TimestampFrequency;
        if (!Gate.ShouldShow(frame, now) && !ShowEveryFrame) return;
        bool cleared = RaylibRenderer.TryBackground(frame, out Raylib_cs.Color background);
        _window.BeginFrame(cleared ? background : Background);
        try
        {
            _painter.Render(frame, cleared ? 1 : 0);
        }
        finally
        {
            _window.EndFrame();
            ShowedLastFrame = true;
        }

        Gate.MarkShown(frame, now);
    }

    /// <summary>Paints the latest frame into the scene texture and saves it as a PNG.</summary>
    public bool TrySave(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_latest != null)
        {
            bool cleared = RaylibRenderer.TryBackground(_latest, out Raylib_cs.Color background);
            _window.BeginScene(cleared ? background : Background);
            try
            {
                _painter.Render(_latest, cleared ? 1 : 0);
            }
            finally
            {
                _window.EndScene();
            }
        }

        return _window.TrySaveScreenshot(path, out error);
    }
}
