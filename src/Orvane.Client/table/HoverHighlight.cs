using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Resources;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>
/// Lights up what a click would press: a card of the own hand under the mouse gets a golden glow on its face, a
/// button or a toggle (a tab, a check box) that can be pressed a light veil. The pointer is looked up when it moves, when the lit control goes away
/// or can no longer be pressed, and a few times a second, so a still window stays at rest.
/// </summary>
public class HoverHighlight : Component
{
    /// <summary>How often the control under a still pointer is looked up again, in frames.</summary>
    public const int RecheckFrames = 15;

    private static readonly Color ButtonVeil = new(1f, 1f, 1f, 0.16f);

    private Node? _cardGlow;
    private Node? _buttonGlow;
    private Vector2? _lastPointer;
    private Card? _card;
    private Component? _control;
    private int _framesSinceLookUp;

    /// <summary>The own card lit now, if any.</summary>
    public Card? LitCard => _card;

    /// <summary>The button lit now, if any.</summary>
    public Button? LitButton => _control as Button;

    /// <summary>The toggle lit now, if any.</summary>
    public Toggle? LitToggle => _control as Toggle;

    protected override void Update()
    {
        Vector2 pointer = Engine.Input.PointerPosition;
        _framesSinceLookUp++;
        bool stale = _card is { } card && (card.IsDestroyed || !card.IsTouchable || !card.Node.ActiveInHierarchy)
            || _control is { } control && !Pressable(control);
        if (!stale && _lastPointer == pointer && _framesSinceLookUp < RecheckFrames)
            return;
        _lastPointer = pointer;
        _framesSinceLookUp = 0;
        (Card? overCard, Component? overControl) = Under(pointer);
        _card = overCard;
        _control = overControl;
        _cardGlow = Light(_cardGlow, overCard?.face is { IsDestroyed: false } face ? face.Node : null, MakeCardGlow);
        _buttonGlow = Light(_buttonGlow, overControl?.Node, MakeButtonGlow);
    }

    protected override void OnDisable()
    {
        Hide(_cardGlow);
        Hide(_buttonGlow);
        _card = null;
        _control = null;
        _lastPointer = null;
    }

    private (Card?, Component?) Under(Vector2 pointer)
    {
        for (Node? n = Engine.Input.HitTest(pointer); n is not null; n = n.Parent)
        {
            if (n.GetComponent<Card>() is { } card)
                return (card.IsTouchable ? card : null, null);
            if (((Component?)n.GetComponent<Button>() ?? n.GetComponent<Toggle>()) is { } control)
                return (null, Pressable(control) ? control : null);
        }
        return (null, null);
    }

    private static bool Pressable(Component control) => !control.IsDestroyed && control.IsActiveAndEnabled && control switch
    {
        Button button => button.Interactable,
        Toggle toggle => toggle.Interactable,
        _ => false,
    };

    /// <summary>Shows <paramref name="glow"/> over <paramref name="target"/> (made anew if it went with its last
    /// target), or hides it when there is none.</summary>
    private static Node? Light(Node? glow, Node? target, Func<Node> make)
    {
        if (target is null)
        {
            Hide(glow);
            return glow;
        }
        if (glow is null || glow.IsDestroyed)
            glow = make();
        if (glow.Parent != target || target.GetChild(target.ChildCount - 1) != glow)
            glow.SetParent(target);
        // The same size and pivot at the target's pivot: the same rectangle, whichever corner the target is placed by.
        glow.LocalPosition = Vector3.Zero;
        if (glow.Size != target.Size)
            glow.Size = target.Size;
        if (glow.Pivot != target.Pivot)
            glow.Pivot = target.Pivot;
        if (!glow.ActiveSelf)
            glow.SetActive(true);
        return glow;
    }

    private static void Hide(Node? glow)
    {
        if (glow is { IsDestroyed: false, ActiveSelf: true })
            glow.SetActive(false);
    }

    private Node MakeCardGlow()
    {
        var glow = new Node("Hover");
        glow.Picture(Engine.Resources.LoadSprite(StandardSprites.CardHighlight));
        return glow;
    }

    private static Node MakeButtonGlow()
    {
        var glow = new Node("Hover");
        glow.AddComponent<Box>(b =>
        {
            b.Color = ButtonVeil;
            b.BorderColor = Theme.Gold;
            b.BorderThickness = 2f;
            b.RaycastTarget = false;
        });
        return glow;
    }
}
