using Orvane.Engine.Diagnostics;
using Orvane.Engine.Input;

namespace Orvane.Engine.Widgets;

/// <summary>Runs its handlers when clicked (pointer down and up on it), when its <see cref="ShortcutKey"/> is
/// pressed, or through <see cref="Press"/>. Handlers run on the main thread, during input processing.
/// While not <see cref="Interactable"/> the button swallows clicks and its node's graphics are dimmed.</summary>
public sealed class Button : Component, IPointerTarget
{
    private static readonly Color PressedTint = new(0.8f, 0.8f, 0.8f);
    private static readonly Color DisabledTint = new(0.55f, 0.55f, 0.55f, 0.75f);

    private Action? _onClick;
    private bool _interactable = true;
    private bool _pressed;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>A key that presses the button while it is active (Key.None for none).</summary>
    public Key ShortcutKey { get; set; }

    bool IPointerTarget.AcceptsPointer => _interactable && IsActiveAndEnabled;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _onClick += handler;
    }

    /// <summary>Binds a handler that receives <paramref name="argument"/> on every click.</summary>
    public void AddListener(Action<int> handler, int argument)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _onClick += () => handler(argument);
    }

    /// <summary>Clicks the button as the player would: nothing happens unless it is active and interactable.</summary>
    public bool Press()
    {
        if (!_interactable || !IsActiveAndEnabled)
            return false;
        try
        {
            _onClick?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Fault(NodeOrNull?.Engine, $"click handler of '{Node.Path}'", e);
        }
        return true;
    }

    void IPointerTarget.PointerDown()
    {
        _pressed = true;
        ApplyTint();
    }

    void IPointerTarget.PointerClick() => Press();

    void IPointerTarget.PointerReleased()
    {
        _pressed = false;
        if (!IsDestroyed)
            ApplyTint();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (NodeOrNull is null)
            return;
        Color tint = !_interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
        foreach (Component c in Node.ComponentList)
        {
            if (c is Graphic g)
                g.Tint = tint;
        }
    }
}
