using System.Collections;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Routines;
using Orvane.Engine.Tweens;

namespace Orvane.Lobby;

/// <summary>A panel of a screen: appears and disappears through the tween on its node, and listens to the event
/// pumps only while it is open (<see cref="Open"/> registers, <see cref="Close"/>, disabling and destroying
/// remove). Main thread only.</summary>
public class Dialog : Component
{
    /// <summary>The show animation; when the layout leaves it unset, the tween on the panel's own node.</summary>
    public Tween? tweenAnim;

    private Routine? _closing;

    /// <summary>Shows the panel at full scale, registers its handlers and plays the show animation from the start.
    /// A close still under way is called off, so a panel reopened while closing stays open.</summary>
    public virtual void Open()
    {
        StopRoutine(_closing);
        _closing = null;
        Node.TakesInput = true;
        Node.SetActive(true);
        Node.LocalScale = Vector3.One;
        AddEventListeners();
        if (Anim is { } tween)
        {
            tween.PlayForward();
            tween.ResetToBeginning();
        }
    }

    /// <summary>Removes the handlers and plays the animation backwards; an active panel then hides itself once
    /// the animation has had its time, and while it fades takes no input: a click or a key goes to what is under
    /// it. An inactive panel is left as it is.</summary>
    public virtual void Close()
    {
        RemoveEventListeners();
        Anim?.PlayReverse();
        if (Node.ActiveInHierarchy)
        {
            StopRoutine(_closing);
            Node.TakesInput = false;
            _closing = StartRoutine(Closing());
        }
    }

    public virtual void AddEventListeners()
    {
    }

    public virtual void RemoveEventListeners()
    {
    }

    public bool IsOpened() => Node.LocalScale.X == 1f;

    /// <summary>Seconds the show (or hide) animation takes, its delay included.</summary>
    protected float AnimSeconds => Anim is { } tween ? tween.Delay + tween.Duration : 0f;

    protected Tween? Anim => tweenAnim ??= NodeOrNullTween();

    protected override void Start() => tweenAnim ??= NodeOrNullTween();

    protected override void OnDisable()
    {
        RemoveEventListeners();
        // Hidden on the way out (a parent went inactive): the close stopped with it, so it ends here.
        if (_closing is not null)
            EndClose();
    }

    protected override void OnDestroy() => RemoveEventListeners();

    private Tween? NodeOrNullTween() => Node.GetComponent<Tween>();

    private IEnumerator Closing()
    {
        yield return new WaitSeconds(AnimSeconds);
        EndClose();
        Node.SetActive(false);
    }

    private void EndClose()
    {
        _closing = null;
        Node.TakesInput = true;
        Node.LocalScale = Vector3.Zero;
    }
}
