using Orvane.Engine;
using Orvane.Engine.Tweens;

namespace Orvane.Desktop.Demo;

/// <summary>Plays the node's tween forward and back for ever.</summary>
internal sealed class PingPong : Component
{
    protected override void Start()
    {
        if (GetComponent<Tween>() is not { } tween) return;
        tween.Finished += t => t.Play(!t.IsForward);
        tween.ResetToBeginning();
        tween.PlayForward();
    }
}
