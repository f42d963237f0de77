/*
 * Checks text fields as part of a form: focus, typing, masking, Tab order, submitting with Enter
 * and drawing of long text. The constructor builds a "Login" node with two fields and an Ok
 * button, which the form uses as its default button. The tests act through the driver with node
 * paths and read the fields, the focus or the draw list afterwards. Submits are seen through the
 * button's listener, which counts into a shared field.
 */
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

public class InputFieldTests
{
    private readonly HeadlessHost _host = new();
    private readonly InputField _id;
    private readonly InputField _password;
    /// <summary>
    /// Raised by the Ok button's listener; starts at 0 in each test because xUnit builds a new
    /// instance.
    /// </summary>
    private int _submits;

    public InputFieldTests()
    {
        Node form = _host.Engine.CreateRootNode("Login");
        form.LocalPosition = new Vector3(640, 360, 0);
        form.Size = new Vector2(600, 400);
        var ok = form.CreateChild("Ok");
        ok.Size = new Vector2(100, 40);
        ok.LocalPosition = new Vector3(0, 150, 0);
        Button button = ok.AddComponent<Button>();
        button.AddListener(() => _submits++);
        form.AddComponent<Form>(f => f.DefaultButton = button);
        // Id is both created first and placed higher than Password, and the Tab test relies on it
        // coming first.
        _id = Field(form, "Id", -50);
        _password = Field(form, "Password", 50);
        _password.IsPassword = true;
    }

    private static InputField Field(Node parent, string name, float y)
    {
        Node n = parent.CreateChild(name);
        n.Size = new Vector2(300, 40);
        n.LocalPosition = new Vector3(0, y, 0);
        n.AddComponent<Box>();
        return n.AddComponent<InputField>();
    }

    [Fact]
    public void Typing_goes_to_the_clicked_field_and_backspace_removes_the_last_character()
    {
        _host.Driver.Type("Login/Id", "홍길동x");
        Assert.True(_id.IsFocused);
        _host.Driver.PressKey(Key.Backspace);
        Assert.Equal("홍길동", _id.Text);
        Assert.Equal(string.Empty, _password.Text);
    }

    [Fact]
    public void A_password_shows_only_mask_characters()
    {
        _host.Driver.Type("Login/Password", "p4ss😀");
        Assert.Equal("p4ss😀", _password.Text);
        // The emoji is two UTF-16 units but one character, so the mask has five signs, not six.
        Assert.Equal("*****", _password.DisplayText);
        Assert.DoesNotContain("p4ss", _host.Driver.DumpTree(), StringComparison.Ordinal);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_wraps_and_shift_tab_goes_back()
    {
        _host.Driver.Click("Login/Id");
        _host.Driver.PressKey(Key.Tab);
        Assert.True(_password.IsFocused);
        _host.Driver.PressKey(Key.Tab);
        Assert.True(_id.IsFocused);
        // Going back from the first field wraps to the last.
        _host.Driver.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.True(_password.IsFocused);
    }

    [Fact]
    public void Enter_presses_the_default_button_of_the_form()
    {
        _host.Driver.Type("Login/Id", "user");
        _host.Driver.PressKey(Key.Enter);
        Assert.Equal(1, _submits);
    }

    [Fact]
    public void Enter_without_a_focused_field_submits_the_shown_form_but_not_a_hidden_one()
    {
        // Nothing was clicked, so no field has the focus and the key goes to the form itself.
        _host.Driver.PressKey(Key.Enter);
        Assert.Equal(1, _submits);
        _id.Node.Parent!.SetActive(false);
        _host.Driver.PressKey(Key.Enter);
        Assert.Equal(1, _submits);
    }

    [Fact]
    public void A_text_wider_than_its_field_shows_its_end_and_is_cut_at_the_field()
    {
        _host.Driver.Type("Login/Id", "short");
        // Read without a Step, so this relies on the driver's typing having run a frame.
        Rendering.DrawCommand text = _host.Engine.DrawList.Commands.ToArray().Single(c => c.Text == "short");
        Assert.Equal((Rendering.TextAlign.Left, true), (text.Align, text.Clip));

        _host.Driver.TypeText(new string('x', 30));
        // The command still holds the whole text, 35 characters; only right alignment and the clip
        // rectangle hide its start. The kind is tested first because other commands need not have
        // a text.
        text = _host.Engine.DrawList.Commands.ToArray().Single(c => c.Kind == Rendering.DrawKind.Text && c.Text!.StartsWith("short", StringComparison.Ordinal));
        Assert.Equal(Rendering.TextAlign.Right, text.Align);
        Assert.Equal(_id.Node.WorldRect, text.ClipRect);
    }

    [Fact]
    public void Max_length_and_digit_only_fields_refuse_extra_characters()
    {
        _id.MaxLength = 4;
        _id.DigitsOnly = true;
        // The "a" is refused without using up the limit, so four digits still fit and the last is
        // dropped.
        _host.Driver.Type("Login/Id", "12a345");
        Assert.Equal("1234", _id.Text);
    }

    [Fact]
    public void Clicking_elsewhere_or_hiding_the_field_drops_the_focus()
    {
        _host.Driver.Click("Login/Id");
        _host.Driver.Click("Login/Ok");
        Assert.Null(_host.Engine.Input.Focused);
        _host.Driver.Click("Login/Id");
        _id.Node.SetActive(false);
        // The hidden field must lose the focus and not receive this character.
        _host.Driver.TypeText("x");
        Assert.Null(_host.Engine.Input.Focused);
        Assert.Equal(string.Empty, _id.Text);
    }
}
