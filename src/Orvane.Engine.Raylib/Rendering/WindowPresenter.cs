using Orvane.Engine.Backend;
using Orvane.Engine.Raylib.Window;
using Orvane.Engine.Rendering;

namespace Orvane.Engine.Raylib.Rendering;

/// <summary>
/// The window's renderer: paints a frame and shows it only when it looks different from the one on screen
/// (see <see cref="PresentGate"/>), or every frame when <see cref="ShowEveryFrame"/> is set (the frame
/// benchmark). The scene texture keeps the picture, so a frame paints again only the rectangles where it
/// differs from the one before (<see cref="DamageRegion"/>); the first frame, one after
/// <see cref="PresentGate.Invalidate"/> and one that changes most of the picture are painted whole. A frame
/// whose first command is an opaque rectangle over the whole scene starts by clearing to its colour instead
/// of painting it. A frame that is shown ends with raylib's end of frame, which also polls input; the host
/// polls input itself after the others. Screenshots paint the latest frame whole into the scene texture.
/// </summary>
public sealed class WindowPresenter : IRenderer, IScreenCapture
{
    private static readonly Raylib_cs.Color Background = new(12, 58, 36, 255);

    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _painter;
    private readonly TimeProvider _time;
    private readonly DamageRegion _damage = new();
    private DrawList? _latest;
    private bool _sceneStale = true;
    private long _wholeFrames, _partFrames;

    public WindowPresenter(RaylibWindow window, RaylibRenderer painter, TimeProvider? time = null)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _painter = painter ?? throw new ArgumentNullException(nameof(painter));
        _time = time ?? TimeProvider.System;
    }

    public PresentGate Gate { get; } = new();

    /// <summary>Paint and show every frame, changed or not.</summary>
    public bool ShowEveryFrame { get; set; }

    /// <summary>Paint every frame shown whole, not only where it changed (to measure the full picture).</summary>
    public bool PaintWhole { get; set; }

    /// <summary>True when the last frame was shown (and so input was polled with it).</summary>
    public bool ShowedLastFrame { get; private set; }

    /// <summary>Frames painted whole and frames painted only where they changed, so far.</summary>
    public (long Whole, long Partly) Painted => (_wholeFrames, _partFrames);

    public void Render(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _latest = frame;
        ShowedLastFrame = false;
        double now = _time.GetTimestamp() / (double)_time.TimestampFrequency;
        if (!Gate.ShouldShow(frame, now) && !ShowEveryFrame) return;
        bool whole = _sceneStale || PaintWhole || Gate.RepaintAll || !_damage.Collect(Gate.OnScreen, frame, _painter.Bounds);
        _window.BeginScene();
        try
        {
            if (whole)
            {
                Paint(frame, null);
                _wholeFrames++;
            }
            else
            {
                foreach (Rect region in _damage.Rects) Paint(frame, region);
                _partFrames++;
            }
        }
        finally
        {
            _window.EndScene();
            _window.Present();
            ShowedLastFrame = true;
        }

        _sceneStale = false;
        Gate.MarkShown(frame, now);
    }

    /// <summary>Paints the latest frame into the scene texture and saves it as a PNG.</summary>
    public bool TrySave(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_latest != null)
        {
            // The scene now holds the latest frame, which the window may not show yet: the next frame is
            // painted whole and shown.
            _sceneStale = true;
            Gate.Invalidate();
            _window.BeginScene();
            try
            {
                Paint(_latest, null);
            }
            finally
            {
                _window.EndScene();
            }
        }

        return _window.TrySaveScreenshot(path, out error);
    }

    /// <summary>Compares the picture as painted frame by frame with the frame on screen painted whole: the
    /// pixels that differ and the largest difference of a colour channel (both 0 when painting only what
    /// changed left exactly what painting everything would). Leaves the whole painting in the scene.</summary>
    public (int Pixels, int Largest) CompareWithWholePaint()
    {
        byte[] painted = _window.ReadScene();
        _window.BeginScene();
        try
        {
            Paint(Gate.OnScreen, null);
        }
        finally
        {
            _window.EndScene();
        }

        byte[] whole = _window.ReadScene();
        int pixels = 0, largest = 0;
        for (int i = 0; i + 3 < whole.Length && i + 3 < painted.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(whole[i + k] - painted[i + k]));
            if (d > 0) pixels++;
            largest = Math.Max(largest, d);
        }

        return (pixels, largest);
    }

    private void Paint(DrawList frame, Rect? region)
    {
        bool cleared = RaylibRenderer.TryBackground(frame, out Raylib_cs.Color background);
        RaylibWindow.Clear(cleared ? background : Background, region);
        _painter.Render(frame, cleared ? 1 : 0, region);
    }
}
