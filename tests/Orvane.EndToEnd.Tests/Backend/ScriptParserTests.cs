/*
 * Checks the text format of the scripts that drive the desktop client, and the key names used in
 * them. Parse reads the whole text into steps and throws a ScriptException with a line number at a
 * bad line, so a faulty script fails before its first step has run. KeyNames.Parse answers null
 * for an unknown name, which the script parser reports as an error.
 */
using Orvane.Desktop.Automation;
using Orvane.Engine.Input;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class ScriptParserTests
{
    [Fact]
    public void Every_step_kind_is_read_with_its_arguments_and_line()
    {
        var steps = ScriptParser.Parse(
            "# log in\n" +
            "wait Login/Panel/Ok\n" +
            "wait Login/Panel 2.5\r\n" +
            "\n" +
            "type Login/Panel/Name  홍 길동 \n" +
            "click Login/Panel/Ok\n" +
            "key Shift+Tab\n" +
            "screenshot out/a b.png\n" +
            "tree\n" +
            "quit\n");

        // One space ends the node path, so the second space before the Hangul belongs to the text,
        // while the space at the line's end is cut. A wait without a number gets DefaultWait.
        Assert.Equal(
            [
                new ScriptStep(2, ScriptVerb.Wait, "Login/Panel/Ok", Timeout: ScriptParser.DefaultWait),
                new ScriptStep(3, ScriptVerb.Wait, "Login/Panel", Timeout: TimeSpan.FromSeconds(2.5)),
                new ScriptStep(5, ScriptVerb.Type, "Login/Panel/Name", " 홍 길동"),
                new ScriptStep(6, ScriptVerb.Click, "Login/Panel/Ok"),
                new ScriptStep(7, ScriptVerb.Key, Argument: "Shift+Tab"),
                new ScriptStep(8, ScriptVerb.Screenshot, Argument: "out/a b.png"),
                new ScriptStep(9, ScriptVerb.Tree),
                new ScriptStep(10, ScriptVerb.Quit),
            ],
            steps);
    }

    [Theory]
    [InlineData("jump Login", 1, "unknown step \"jump\"")]
    [InlineData("tree\nclick", 2, "click needs a node path")]
    [InlineData("wait A/B soon", 1, "\"soon\" is not a number of seconds")]
    [InlineData("wait A/B -1", 1, "is not a number of seconds")]
    [InlineData("type", 1, "type needs a node path")]
    [InlineData("\n\nkey Hyper+Q", 3, "unknown key \"Hyper+Q\"")]
    [InlineData("screenshot", 1, "screenshot needs a file name")]
    public void A_bad_line_is_reported_with_its_number_before_anything_runs(string script, int line, string message)
    {
        var error = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names ignore case and may have aliases, such as return and Esc. A single digit means the
    /// digit key, so "7" is D7.
    /// </summary>
    [Theory]
    [InlineData("Enter", Key.Enter, KeyModifiers.None)]
    [InlineData("return", Key.Enter, KeyModifiers.None)]
    [InlineData("Esc", Key.Escape, KeyModifiers.None)]
    [InlineData("Shift+Tab", Key.Tab, KeyModifiers.Shift)]
    [InlineData("ctrl+alt+a", Key.A, KeyModifiers.Control | KeyModifiers.Alt)]
    [InlineData("7", Key.D7, KeyModifiers.None)]
    [InlineData("F12", Key.F12, KeyModifiers.None)]
    public void Key_names_read_as_keys_with_modifiers(string name, Key key, KeyModifiers modifiers) =>
        Assert.Equal((key, modifiers), KeyNames.Parse(name));

    /// <summary>
    /// "65" has to be refused on purpose: .NET's enum parsing accepts any number as a value, so a
    /// plain lookup would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("65")]
    [InlineData("Meta+A")]
    public void Unknown_key_names_read_as_nothing(string name) => Assert.Null(KeyNames.Parse(name));
}
