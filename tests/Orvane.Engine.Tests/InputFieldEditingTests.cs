/*
 * Drives one focused text field through the headless driver and checks its text, caret, clipboard
 * use and focus frame. Run sets the text, clicks the field to focus it and plays the steps in
 * order. The cases count on the caret standing at the end of the text after that click.
 */
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

/// <summary>Editing keys of a text field, as a table of cases: start text, keys (one step each: a key name,
/// "^X" for Ctrl+X, or "'text" typed), and the text and caret after them.</summary>
public class InputFieldEditingTests
{
    private readonly HeadlessHost _host = new();
    private readonly InputField _field;

    public InputFieldEditingTests()
    {
        Node n = _host.Engine.CreateRootNode("Field");
        n.LocalPosition = new Vector3(640, 360, 0);
        n.Size = new Vector2(300, 40);
        _field = n.AddComponent<InputField>();
    }

    private void Run(string start, string steps)
    {
        _field.Text = start;
        _host.Driver.Click("Field");
        // Steps are split at spaces, so typed text cannot contain one. An unknown key name makes
        // Enum.Parse throw and fails the case.
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == '\'')
                _host.Driver.TypeText(step[1..]);
            else if (step[0] == '^')
                _host.Driver.PressKey(Enum.Parse<Key>(step[1..]), KeyModifiers.Control);
            else
                _host.Driver.PressKey(Enum.Parse<Key>(step));
        }
    }

    /// <summary>
    /// The caret counts UTF-16 units but moves by whole characters. "a😀b" is 4 units long: Left
    /// goes from 4 to 3, the next Left to 1, and Backspace then removes the "a". Left on a
    /// selection drops it and goes to its start.
    /// </summary>
    [Theory]
    [InlineData("abc", "Left 'x", "abxc", 3)]
    [InlineData("abc", "Home 'x", "xabc", 1)]
    [InlineData("abc", "Home End 'x", "abcx", 4)]
    [InlineData("abc", "Left Left Backspace", "bc", 0)]
    [InlineData("abc", "Home Delete", "bc", 0)]
    [InlineData("abc", "Delete", "abc", 3)]
    [InlineData("abc", "Home Backspace Left", "abc", 0)]
    [InlineData("abc", "Right Right Left", "abc", 2)]
    [InlineData("a😀b", "Left Left Backspace", "😀b", 0)]
    [InlineData("a😀b", "Left Backspace", "ab", 1)]
    [InlineData("a😀b", "Home Right Delete", "ab", 1)]
    [InlineData("abc", "^A 'z", "z", 1)]
    [InlineData("abc", "^A Backspace", "", 0)]
    [InlineData("abc", "^A Delete 'q", "q", 1)]
    [InlineData("abc", "^A Left 'x", "xabc", 1)]
    public void Editing_keys_work_at_the_caret(string start, string steps, string text, int caret)
    {
        Run(start, steps);
        Assert.Equal(text, _field.Text);
        Assert.Equal(caret, _field.CaretIndex);
    }

    [Fact]
    public void Ctrl_C_copies_the_selection_and_Ctrl_V_pastes_at_the_caret_within_the_limit()
    {
        _field.MaxLength = 6;
        // Home drops the selection, so the paste inserts instead of replacing: 3 + 3 characters
        // just fit the limit of 6.
        Run("abc", "^A ^C Home ^V");
        Assert.Equal("abcabc", _field.Text);
        Assert.Equal(3, _field.CaretIndex);
        _host.Engine.Services.Clipboard.SetText("12\n34");
        // The caret stood at 3, past the end of this shorter text; the paste must still go in
        // after "ab".
        _field.Text = "ab";
        _host.Driver.PressKey(Key.V, KeyModifiers.Control);
        // Control characters are dropped and the rest is cut at the limit.
        Assert.Equal("ab1234", _field.Text);
    }

    [Fact]
    public void A_password_field_never_copies_its_text()
    {
        _field.IsPassword = true;
        // A known value shows that the copy left the clipboard alone.
        _host.Engine.Services.Clipboard.SetText("before");
        Run("secret", "^A ^C");
        Assert.Equal("before", _host.Engine.Services.Clipboard.GetText());
    }

    [Fact]
    public void A_focused_field_draws_a_frame_round_itself()
    {
        _field.Text = "abc";
        _host.Driver.Click("Field");
        Assert.True(_field.IsFocused);
        _host.Step();
        // The node carries no Box, so the outline can only come from the field.
        Assert.Contains(_host.Engine.DrawList.Commands.ToArray(), c => c.Kind == Rendering.DrawKind.RectOutline);
    }
}
