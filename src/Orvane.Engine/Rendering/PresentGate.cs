namespace Orvane.Engine.Rendering;

/// <summary>Decides which frames a window paints and shows: the first, every frame that looks different from
/// the one on screen, progress alone (<see cref="DrawChange.Progress"/>) at most once per
/// <see cref="ProgressInterval"/>, and the next frame after <see cref="Invalidate"/>. A frame that looks
/// the same is not painted, so a scene at rest costs the display nothing. Main thread, except
/// <see cref="Invalidate"/>.</summary>
public sealed class PresentGate
{
    private readonly DrawList _shown = new();
    private bool _hasShown;
    private int _invalid;
    private double _lastShown = double.NegativeInfinity;

    /// <summary>The shortest time between two frames shown for progress alone.</summary>
    public double ProgressInterval { get; init; } = 0.5;

    /// <summary>What the last decision saw (for diagnostics and tests).</summary>
    public DrawChange LastChange { get; private set; }

    /// <summary>The frame on screen, as last given to <see cref="MarkShown"/> (empty before the first).</summary>
    public DrawList OnScreen => _shown;

    /// <summary>True when the last frame <see cref="ShouldShow"/> let through must be painted whole: the first
    /// frame, and the one after <see cref="Invalidate"/>, whatever the one on screen looks like.</summary>
    public bool RepaintAll { get; private set; }

    /// <summary>Frames shown so far.</summary>
    public long Shown { get; private set; }

    /// <summary>Shows the next frame whatever it looks like (the window was resized or uncovered). Any thread.</summary>
    public void Invalidate() => Interlocked.Exchange(ref _invalid, 1);

    /// <summary>True when <paramref name="frame"/> should be painted at <paramref name="now"/> (seconds on any
    /// steady clock); call <see cref="MarkShown"/> once it was.</summary>
    public bool ShouldShow(DrawList frame, double now)
    {
        ArgumentNullException.ThrowIfNull(frame);
        LastChange = _hasShown ? DrawListComparer.Compare(_shown, frame) : DrawChange.Visible;
        RepaintAll = !_hasShown;
        if (Interlocked.Exchange(ref _invalid, 0) == 1)
        {
            RepaintAll = true;
            return true;
        }
        return LastChange switch
        {
            DrawChange.Visible => true,
            DrawChange.Progress => now - _lastShown >= ProgressInterval,
            _ => false,
        };
    }

    /// <summary>Remembers <paramref name="frame"/> as the one on screen.</summary>
    public void MarkShown(DrawList frame, double now)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.CopyTo(_shown);
        _hasShown = true;
        _lastShown = now;
        Shown++;
    }
}
