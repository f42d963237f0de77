/*
 * Runs ScriptRunner against a small login screen held in a headless host, so script steps reach
 * input fields and buttons through the host's driver. The constructor builds the screen anew for
 * each test case, as xUnit creates one instance per case. Run parses a script and plays it with a
 * window that stays open; the closing tests build their own runner, because they need a different
 * answer to the closed check. Outcomes are read from the returned bool, the two writers and the
 * text of the message label.
 */
using Orvane.Desktop.Automation;
using Orvane.Engine;
using Orvane.Engine.Headless;
using Orvane.Engine.Widgets;

namespace Orvane.EndToEnd.Tests.Backend;

/// <summary>The program's script steps, run through the automation driver in the headless host.</summary>
public sealed class ScriptRunnerTests
{
    private readonly HeadlessHost _host = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _errors = new();
    private readonly Label _message;

    public ScriptRunnerTests()
    {
        _host.LoadScreen("Login", root =>
        {
            Node panel = root.Child("LoginPanel", 640, 360, 600, 400);
            InputField id = panel.Child("Id", 0, -50, 300, 40).AddComponent<InputField>();
            // The listener calls Message() at click time, not here: the label node is added after
            // this button, so a lookup now would come too soon.
            panel.Child("Ok", 0, 100, 120, 40).AddComponent<Button>().AddListener(() => Message().Text = "hello " + id.Text);
            root.Child("Message", 640, 40, 600, 40).AddComponent<Label>();
        });
        _message = Message();
    }

    private Label Message() => _host.Engine.Find("Login/Message")!.GetComponent<Label>()!;

    private bool Run(string script) =>
        new ScriptRunner(_host.Driver, () => false, _output).Run(ScriptParser.Parse(script), _errors);

    [Fact]
    public void A_script_types_clicks_and_waits_through_the_input_path()
    {
        bool ok = Run("""
            # log in
            wait LoginPanel/Id
            type LoginPanel/Id 홍길동
            click LoginPanel/Ok
            tree
            """);
        Assert.True(ok, _errors.ToString());
        Assert.Equal("hello 홍길동", _message.Text);
        Assert.Contains("Login/Message [Label \"hello 홍길동\"]", _output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("click Nowhere", "No node 'Nowhere'")]
    [InlineData("wait LoginPanel/Missing 0.5", "Timed out after 0.5 s")]
    [InlineData("screenshot out.png", "not available in the headless host")]
    public void The_first_failing_step_stops_the_script_with_its_line_and_reason(string step, string reason)
    {
        Assert.False(Run($"wait LoginPanel\n{step}\nclick LoginPanel/Ok"));
        string errors = _errors.ToString();
        Assert.Contains("script line 2: ", errors, StringComparison.Ordinal);
        Assert.Contains(reason, errors, StringComparison.Ordinal);
        Assert.Equal(string.Empty, _message.Text);
    }

    [Fact]
    public void Quit_ends_the_script_successfully_before_the_steps_after_it()
    {
        Assert.True(Run("quit\nclick LoginPanel/Ok"), _errors.ToString());
        Assert.Equal(string.Empty, _message.Text);
    }

    [Fact]
    public void Closing_the_window_ends_a_wait_at_once()
    {
        int checks = 0;
        // The closed check answers false ten times and true from the eleventh call on, so the
        // window closes while the wait is under way.
        bool ok = new ScriptRunner(_host.Driver, () => ++checks > 10, _output).Run(ScriptParser.Parse("wait LoginPanel/Missing 3600"), _errors);
        Assert.False(ok);
        Assert.Contains("script line 1: wait LoginPanel/Missing 3600: failed: the window was closed", _errors.ToString(), StringComparison.Ordinal);
        // The wait asks for 3600 s; staying under 60 s of engine time shows that it ended on the
        // closing and not by running out.
        Assert.True(_host.Engine.Clock.UnscaledTime < 60, $"waited {_host.Engine.Clock.UnscaledTime} s of engine time");
    }

    [Fact]
    public void A_closed_window_fails_the_next_step()
    {
        bool ok = new ScriptRunner(_host.Driver, () => true, _output).Run(ScriptParser.Parse("click LoginPanel/Ok"), _errors);
        Assert.False(ok);
        Assert.Contains("the window was closed", _errors.ToString(), StringComparison.Ordinal);
    }
}
