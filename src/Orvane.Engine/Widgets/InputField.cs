using System.Numerics;
using System.Text;
using Orvane.Engine.Diagnostics;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;

namespace Orvane.Engine.Widgets;

/// <summary>A one-line text entry. A click focuses it; typed characters go to the end, Backspace removes the
/// last one, Tab moves to the next field of its <see cref="Form"/> (or screen; Shift+Tab back), Enter runs
/// <see cref="Submitted"/> and presses the form's default button. Paints its text (masked with
/// <see cref="MaskChar"/> when <see cref="IsPassword"/>) or the placeholder, and a blinking caret while focused;
/// put a <see cref="Box"/> on the same node, before it, for a background. Main thread only.</summary>
public sealed class InputField : Graphic, IPointerTarget
{
    private const float Padding = 8f;

    private string _text = string.Empty;
    private string _masked = string.Empty;
    private bool _isPassword;

    public InputField() => Color = Color.Black;

    /// <summary>Runs on the main thread after every change of <see cref="Text"/> made by typing.</summary>
    public event Action<InputField>? ValueChanged;

    /// <summary>Runs when Enter is pressed in the field, before the default button is pressed.</summary>
    public event Action<InputField>? Submitted;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            if (MaxLength > 0 && _text.Length > MaxLength)
                _text = _text[..MaxLength];
            UpdateMask();
        }
    }

    public string Placeholder { get; set; } = string.Empty;
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.45f);
    public float FontSize { get; set; } = 24f;
    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Longest text in UTF-16 units that typing may produce; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Only the digits 0-9 can be typed.</summary>
    public bool DigitsOnly { get; set; }

    public bool Interactable { get; set; } = true;

    public char MaskChar { get; set; } = '*';

    public bool IsPassword
    {
        get => _isPassword;
        set
        {
            _isPassword = value;
            UpdateMask();
        }
    }

    /// <summary>Pressed by Enter instead of the form's default button.</summary>
    public Button? SubmitButton { get; set; }

    public bool IsFocused => NodeOrNull?.Engine?.Input.Focused == this;

    /// <summary>What the field shows for its text: the text, or one mask character per character.</summary>
    public string DisplayText => _isPassword ? _masked : _text;

    bool IPointerTarget.AcceptsPointer => Interactable && IsActiveAndEnabled;

    public void Focus() => Engine.Input.Focus(this);

    void IPointerTarget.PointerDown() => Focus();

    void IPointerTarget.PointerClick()
    {
    }

    void IPointerTarget.PointerReleased()
    {
    }

    /// <summary>A key while focused; true when the field used it.</summary>
    internal bool HandleKey(Key key, KeyModifiers modifiers)
    {
        switch (key)
        {
            case Key.Backspace:
                if (_text.Length > 0)
                {
                    int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
                    _text = _text[..^cut];
                    UpdateMask();
                    RaiseChanged();
                }
                return true;
            case Key.Tab:
                MoveFocus((modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
                return true;
            case Key.Enter:
                Submit();
                return true;
            default:
                return false;
        }
    }

    internal void HandleCharacter(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || !Rune.IsValid(codepoint))
            return;
        if (DigitsOnly && codepoint is < '0' or > '9')
            return;
        var rune = new Rune(codepoint);
        if (MaxLength > 0 && _text.Length + rune.Utf16SequenceLength > MaxLength)
            return;
        _text += rune.ToString();
        UpdateMask();
        RaiseChanged();
    }

    protected override void OnDisable()
    {
        if (IsFocused)
            Engine.Input.Focus(null);
    }

    internal override void Paint(in PaintContext context, DrawList list)
    {
        bool empty = _text.Length == 0;
        string shown = empty ? Placeholder : DisplayText;
        float width = shown.Length == 0 ? 0f : Engine.TextMeasurer.Measure(shown, FontSize).X;
        // Text wider than the field shows its end, where typing happens, and is cut at the field's edges.
        bool overflows = width > Node.Size.X - 2f * Padding;
        if (shown.Length > 0)
        {
            ref DrawCommand cmd = ref list.Add();
            cmd.Kind = DrawKind.Text;
            context.PlaceInset(ref cmd, Node, empty ? PlaceholderColor : EffectiveColor, Padding, 0f);
            cmd.Text = shown;
            cmd.FontSize = FontSize * (Node.Size.Y > 0f ? cmd.Size.Y / Node.Size.Y : 1f);
            cmd.Align = overflows ? TextAlign.Right : Alignment;
            Rect bounds = Node.Bounds(Node.LocalRect, context.World);
            cmd.ClipRect = context.Clip ? context.ClipRect.Intersect(bounds) : bounds;
            cmd.Clip = true;
        }
        if (IsFocused && Engine.Clock.UnscaledTime % 1.0 < 0.6)
            PaintCaret(context, list, empty ? 0f : width, overflows);
    }

    private void PaintCaret(in PaintContext context, DrawList list, float textWidth, bool overflows)
    {
        Rect r = Node.LocalRect;
        float inner = r.Width - 2f * Padding;
        float x = overflows ? r.Right - Padding : Alignment switch
        {
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => r.X + Padding + (inner + textWidth) / 2f,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.Right - Padding,
            _ => r.X + Padding + textWidth,
        };
        x = MathF.Min(x, r.Right - Padding);
        ref DrawCommand caret = ref list.Add();
        caret.Kind = DrawKind.FilledRect;
        context.Place(ref caret, Node, EffectiveColor);
        float scale = Node.Size.Y > 0f ? caret.Size.Y / Node.Size.Y : 1f;
        caret.Position = context.ToWorld(new Vector2(x, r.Center.Y));
        caret.Size = new Vector2(2f * scale, FontSize * scale);
        caret.Pivot = new Vector2(0f, 0.5f);
    }

    private void Submit()
    {
        try
        {
            Submitted?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Fault(NodeOrNull?.Engine, $"submit handler of '{Node.Path}'", e);
        }
        Button? button = SubmitButton ?? Node.GetComponentInParent<Form>()?.DefaultButton;
        button?.Press();
    }

    private void MoveFocus(int step)
    {
        Node scope = Node.GetComponentInParent<Form>()?.Node ?? ScreenRoot();
        List<InputField> fields = scope.GetComponentsInChildren<InputField>();
        fields.RemoveAll(static f => !f.Interactable || !f.IsActiveAndEnabled);
        int at = fields.IndexOf(this);
        if (fields.Count == 0 || at < 0)
            return;
        Engine.Input.Focus(fields[(at + step + fields.Count) % fields.Count]);
    }

    private Node ScreenRoot()
    {
        Node n = Node;
        while (n.Parent is { IsEngineRoot: false } p)
            n = p;
        return n;
    }

    private void UpdateMask()
    {
        if (!_isPassword)
        {
            _masked = string.Empty;
            return;
        }
        int count = 0;
        foreach (Rune _ in _text.EnumerateRunes())
            count++;
        _masked = new string(MaskChar, count);
    }

    private void RaiseChanged()
    {
        try
        {
            ValueChanged?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Fault(NodeOrNull?.Engine, $"value handler of '{Node.Path}'", e);
        }
    }
}
