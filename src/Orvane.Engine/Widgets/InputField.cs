using System.Numerics;
using System.Text;
using Orvane.Engine.Diagnostics;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;

namespace Orvane.Engine.Widgets;

/// <summary>A one-line text entry. A click focuses it; typed characters go in at the caret, which Left, Right,
/// Home and End move; Backspace and Delete remove the character before and after it; Ctrl+A selects the whole
/// text (typing, Backspace or Delete then replace it), Ctrl+V pastes the clipboard's text at the caret and
/// Ctrl+C copies the selection (never from a password field). Tab moves to the next field of its
/// <see cref="Form"/> (or screen; Shift+Tab back), Enter runs <see cref="Submitted"/> and presses the form's
/// default button. Paints its text (masked with <see cref="MaskChar"/> when <see cref="IsPassword"/>) or the
/// placeholder, the selection, a blinking caret and a focus frame while focused; put a <see cref="Box"/> on the
/// same node, before it, for a background. Main thread only.</summary>
public sealed class InputField : Graphic, IPointerTarget
{
    private const float Padding = 8f;

    /// <summary>Space between the field's edges and its text, on the left and the right.</summary>
    public const float TextInset = Padding;

    private string _text = string.Empty;
    private string _masked = string.Empty;
    private bool _isPassword;
    private int _caret;
    private bool _allSelected;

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
            _caret = _text.Length;
            _allSelected = false;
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

    /// <summary>Where typing goes: an index into <see cref="Text"/> (UTF-16 units, never inside a pair).</summary>
    public int CaretIndex => _caret;

    /// <summary>True while the whole text is selected (after Ctrl+A).</summary>
    public bool IsAllSelected => _allSelected && _text.Length > 0;

    /// <summary>The colour of the frame drawn round the field while it has the focus.</summary>
    public Color FocusColor { get; set; } = new(0.98f, 0.8f, 0.3f);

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
        bool control = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Backspace:
                if (IsAllSelected)
                    ReplaceSelection(string.Empty);
                else if (_caret > 0)
                    Remove(PreviousStop(_caret), _caret);
                return true;
            case Key.Delete:
                if (IsAllSelected)
                    ReplaceSelection(string.Empty);
                else if (_caret < _text.Length)
                    Remove(_caret, NextStop(_caret));
                return true;
            case Key.Left:
                _caret = IsAllSelected ? 0 : PreviousStop(_caret);
                _allSelected = false;
                return true;
            case Key.Right:
                _caret = IsAllSelected ? _text.Length : NextStop(_caret);
                _allSelected = false;
                return true;
            case Key.Home:
                _caret = 0;
                _allSelected = false;
                return true;
            case Key.End:
                _caret = _text.Length;
                _allSelected = false;
                return true;
            case Key.A when control:
                _allSelected = true;
                _caret = _text.Length;
                return true;
            case Key.C when control:
                if (IsAllSelected && !_isPassword)
                    Clipboard?.SetText(_text);
                return true;
            case Key.V when control:
                Insert(Clipboard?.GetText() ?? string.Empty);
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
        if (!Rune.IsValid(codepoint))
            return;
        Insert(new Rune(codepoint).ToString());
    }

    /// <summary>Puts text in at the caret (in place of the selection), dropping what may not be typed and
    /// whatever would pass <see cref="MaxLength"/>.</summary>
    private void Insert(string typed)
    {
        var accepted = new StringBuilder();
        int room = MaxLength > 0 ? MaxLength - (IsAllSelected ? 0 : _text.Length) : int.MaxValue;
        foreach (Rune rune in typed.EnumerateRunes())
        {
            if (rune.Value < 0x20 || rune.Value == 0x7F || (DigitsOnly && rune.Value is < '0' or > '9'))
                continue;
            if (accepted.Length + rune.Utf16SequenceLength > room)
                break;
            accepted.Append(rune.ToString());
        }
        if (accepted.Length == 0)
            return;
        if (IsAllSelected)
        {
            ReplaceSelection(accepted.ToString());
            return;
        }
        _text = _text.Insert(_caret, accepted.ToString());
        _caret += accepted.Length;
        UpdateMask();
        RaiseChanged();
    }

    private void ReplaceSelection(string text)
    {
        _text = text;
        _caret = text.Length;
        _allSelected = false;
        UpdateMask();
        RaiseChanged();
    }

    private void Remove(int from, int to)
    {
        _text = _text.Remove(from, to - from);
        _caret = from;
        _allSelected = false;
        UpdateMask();
        RaiseChanged();
    }

    // Caret stops: never between the two halves of a surrogate pair.
    private int PreviousStop(int at) =>
        at <= 0 ? 0 : at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? at - 2 : at - 1;

    private int NextStop(int at) =>
        at >= _text.Length ? _text.Length : at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? at + 2 : at + 1;

    private Backend.IClipboard? Clipboard => NodeOrNull?.Engine?.Services.Clipboard;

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
        if (!IsFocused)
            return;
        ref DrawCommand frame = ref list.Add();
        frame.Kind = DrawKind.RectOutline;
        context.Place(ref frame, Node, FocusColor);
        frame.Thickness = 2f;
        if (IsAllSelected)
        {
            ref DrawCommand mark = ref list.Add();
            mark.Kind = DrawKind.FilledRect;
            context.PlaceInset(ref mark, Node, FocusColor.WithAlpha(0.35f), Padding - 2f, 6f);
        }
        if (Engine.Clock.UnscaledTime % 1.0 < 0.6)
        {
            // The caret sits after the text before it (as shown, so masked in a password field).
            string before = empty ? string.Empty : DisplayText[..DisplayIndex(_caret)];
            float beforeWidth = before.Length == 0 ? 0f : Engine.TextMeasurer.Measure(before, FontSize).X;
            PaintCaret(context, list, empty ? 0f : width, beforeWidth, overflows);
        }
    }

    // The caret's place in the shown text: a masked field shows one character per rune.
    private int DisplayIndex(int caret)
    {
        if (!_isPassword)
            return Math.Clamp(caret, 0, _text.Length);
        int runes = 0;
        foreach (Rune _ in _text[..Math.Clamp(caret, 0, _text.Length)].EnumerateRunes())
            runes++;
        return runes;
    }

    private void PaintCaret(in PaintContext context, DrawList list, float textWidth, float beforeWidth, bool overflows)
    {
        Rect r = Node.LocalRect;
        float inner = r.Width - 2f * Padding;
        float start = overflows ? r.Right - Padding - textWidth : Alignment switch
        {
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => r.X + Padding + (inner - textWidth) / 2f,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.Right - Padding - textWidth,
            _ => r.X + Padding,
        };
        float x = Math.Clamp(start + beforeWidth, r.X + Padding, r.Right - Padding);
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
