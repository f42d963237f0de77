/*
 * Runs small text scripts against a login screen and checks their effect and their log. Each
 * script goes through a new ScriptRunner over the host's driver, one command a line, and Run
 * returns false at the first command that fails. The button writes the typed name into the message
 * label, which makes that label the proof of whether a click took place.
 */
using System.Numerics;
using Orvane.Engine.Automation;
using Orvane.Engine.Headless;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

public class ScriptRunnerTests
{
    private readonly HeadlessHost _host = new();
    private readonly StringWriter _log = new();
    private readonly Label _message;

    public ScriptRunnerTests()
    {
        _host.LoadScreen("Login", root =>
        {
            Node panel = root.Child("LoginPanel", 640, 360, 600, 400);
            InputField id = panel.Child("Id", 0, -50, 300, 40).AddComponent<InputField>();
            Node ok = panel.Child("Ok", 0, 100, 120, 40);
            // The label is looked up at the click because it is created after the button. The
            // field's text is read then too, so it holds what the script has typed.
            ok.AddComponent<Button>().AddListener(() => _host.Engine.Find("Login/Message")!.GetComponent<Label>()!.Text = "hello " + id.Text);
            root.Child("Message", 640, 40, 600, 40).AddComponent<Label>();
        });
        _message = _host.Engine.Find("Login/Message")!.GetComponent<Label>()!;
    }

    private bool Run(string script) => new ScriptRunner(_host.Driver, _log).Run(new StringReader(script));

    [Fact]
    public void A_script_types_clicks_and_waits_for_a_text()
    {
        // Script paths start below the screen, without the "Login/" that Find needs. The # line is
        // skipped, and waittext takes all words after the path as the text to wait for.
        bool ok = Run("""
            # log in
            type LoginPanel/Id 홍길동
            click LoginPanel/Ok
            waittext Message hello 홍길동
            """);
        Assert.True(ok, _log.ToString());
        Assert.Equal("hello 홍길동", _message.Text);
    }

    [Theory]
    [InlineData("click Nowhere", "No node 'Nowhere'")]
    [InlineData("wait LoginPanel/Missing 0.5", "Timed out after 0.5 s")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("fly LoginPanel", "unknown command 'fly'")]
    [InlineData("screenshot out.png", "not available in the headless host")]
    public void The_first_failing_command_stops_the_script_with_its_line_and_reason(string command, string reason)
    {
        // The command under test is the second line, hence "FAIL 2". The click after it would fill
        // the message, so an empty message shows that the script stopped.
        Assert.False(Run($"frames 1\n{command}\nclick LoginPanel/Ok"));
        string log = _log.ToString();
        Assert.Contains($"FAIL 2: {command}: ", log, StringComparison.Ordinal);
        Assert.Contains(reason, log, StringComparison.Ordinal);
        Assert.Equal(string.Empty, _message.Text);
    }

    [Fact]
    public void Dump_lists_active_nodes_with_their_widgets_and_rectangles()
    {
        _message.Text = "ready";
        _host.Engine.Find("Login/LoginPanel/Ok")!.SetActive(false);
        string tree = _host.Driver.DumpTree();
        // The rectangle is given by its corner and size: centre (640, 40) less half of 600x40 is
        // (340, 20).
        Assert.Contains("Login/Message [Label \"ready\"] (340,20 600x40)", tree, StringComparison.Ordinal);
        Assert.Contains("Login/LoginPanel/Id [InputField \"\"]", tree, StringComparison.Ordinal);
        Assert.DoesNotContain("Ok", tree, StringComparison.Ordinal);
        Assert.Equal(new Vector2(640, 40), _host.Engine.Find("Login/Message")!.WorldRect.Center);
    }
}
