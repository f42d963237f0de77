/*
 * Animates an image's fill as a countdown run by a frame routine. Enabling the component or
 * calling SetTimer goes through Restart, which stops the running routine first, so two never drain
 * the same image.
 */
using System.Collections;
using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>Drains <see cref="highlight"/>'s fill from full to empty over <see cref="duration"/> seconds, starting
/// again whenever its node is shown.</summary>
public class TimerHighLight : Component
{
    public Image? highlight;
    public float duration = 20f;

    public void SetTimer(float dur)
    {
        duration = dur;
        Restart();
    }

    protected override void OnEnable() => Restart();

    protected override void OnDisable() => StopAllRoutines();

    private void Restart()
    {
        StopAllRoutines();
        // On a hidden node SetTimer only stores the duration; OnEnable starts the drain later.
        if (Node.ActiveInHierarchy && IsActiveAndEnabled)
            StartRoutine(Fill());
    }

    private IEnumerator Fill()
    {
        if (highlight is not null)
            highlight.FillAmount = 1f;
        float t = duration;
        yield return null;
        while (t > 0f)
        {
            // With a duration of 20, five seconds leave t at 15 and the fill at 0.75.
            t -= Engine.Clock.DeltaTime;
            if (highlight is not null)
                highlight.FillAmount = duration > 0f ? t / duration : 0f;
            yield return null;
        }
    }
}
