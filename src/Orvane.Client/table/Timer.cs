using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>The turn countdown. Its owner passes the frame time to <see cref="update"/>; <see cref="front"/>, when
/// it carries a label, shows the whole seconds left.</summary>
public class Timer : Component
{
    public Node? front;
    public float timeLeft;
    public bool timerEnabled;
    public float timeOut;

    public void startTimer(Vector3 pos, float seconds)
    {
        Node.SetActive(true);
        timeLeft = timeOut = seconds;
        timerEnabled = true;
        Node.LocalPosition = pos;
        ShowSeconds();
    }

    public void stopTimer()
    {
        timerEnabled = false;
        Node.SetActive(false);
    }

    public void update(float dt)
    {
        if (!timerEnabled)
            return;
        timeLeft -= dt;
        if (timeLeft < 0f)
        {
            timeLeft = 0f;
            stopTimer();
            return;
        }
        ShowSeconds();
    }

    // A hair over a whole second (float steps) still reads as that second.
    private void ShowSeconds()
    {
        if (front?.GetComponent<Label>() is { } label)
            label.Text = ((int)MathF.Ceiling(timeLeft - 0.001f)).ToString(CultureInfo.InvariantCulture);
    }
}
