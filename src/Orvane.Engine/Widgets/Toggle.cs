using Orvane.Engine.Diagnostics;

namespace Orvane.Engine.Widgets;

/// <summary>An on/off switch; clicking flips it (in a group: turns it on and the others off).
/// <see cref="ValueChanged"/> receives the toggle on every change, on the main thread.</summary>
public sealed class Toggle : Component, IPointerTarget
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<Toggle>? ValueChanged;

    public bool Interactable { get; set; } = true;

    /// <summary>A node shown while the toggle is on (the check mark or the selected tab face).</summary>
    public Node? Checkmark { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn)
                _group?.TurnOthersOff(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    bool IPointerTarget.AcceptsPointer => Interactable && IsActiveAndEnabled;

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    void IPointerTarget.PointerDown()
    {
    }

    void IPointerTarget.PointerClick()
    {
        if (_isOn && _group is not null && !_group.AllowSwitchOff)
            return;
        IsOn = !_isOn;
    }

    void IPointerTarget.PointerReleased()
    {
    }

    protected override void Awake() => ShowCheckmark();

    protected override void OnDestroy() => _group?.Remove(this);

    protected internal override void OnCloned() => _group?.Add(this);

    private void Set(bool on, bool notify)
    {
        if (_isOn == on)
            return;
        _isOn = on;
        ShowCheckmark();
        if (on)
            _group?.TurnOthersOff(this);
        if (!notify)
            return;
        try
        {
            ValueChanged?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Fault(NodeOrNull?.Engine, $"value handler of toggle '{NodeOrNull?.Path}'", e);
        }
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { IsDestroyed: false } mark && mark.ActiveSelf != _isOn)
            mark.SetActive(_isOn);
    }
}
