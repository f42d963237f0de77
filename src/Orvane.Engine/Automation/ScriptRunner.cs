/*
 * Feeds a script's lines one at a time to a driver, in order, and keeps no state of its own
 * between lines beyond the driver and the log. Run owns the loop, the line count and the ok/FAIL
 * reporting; Execute picks the command and hands its arguments to small parsing helpers. Those
 * helpers signal bad input by throwing FormatException, which Run turns into a FAIL line and a
 * false result. Neither the reader nor the log writer is disposed here, so both stay the caller's
 * to close.
 */
using System.Globalization;
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Automation;

/// <summary>Runs a plain-text automation script through a <see cref="Driver"/>, one command per line, so a
/// host can take a script file from its command line. Commands (paths as in <see cref="Driver.Find"/>,
/// seconds of engine time, default time-out 10 s):
/// <code>
/// click PATH                 type PATH TEXT...          key KEY [shift] [ctrl] [alt]
/// wait PATH [SECONDS]        waittext PATH TEXT...      frames N
/// run SECONDS                screenshot FILE            dump [FILE]
/// # a comment
/// </code>
/// <c>waittext</c> waits until the label or field at PATH shows a text containing TEXT. The first failing
/// command stops the script; its line number and reason go to the log writer.</summary>
public sealed class ScriptRunner
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Driver _driver;
    private readonly TextWriter _log;

    public ScriptRunner(Driver driver, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(log);
        _driver = driver;
        _log = log;
    }

    /// <summary>True when every command succeeded.</summary>
    public bool Run(TextReader script)
    {
        ArgumentNullException.ThrowIfNull(script);
        int number = 0;
        while (script.ReadLine() is { } line)
        {
            // Counted before blank and comment lines are skipped, so the logged number matches the
            // line in the script file.
            number++;
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
                continue;
            try
            {
                Execute(trimmed);
                _log.WriteLine($"ok   {number}: {trimmed}");
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException or FormatException or ArgumentException or IOException)
            {
                _log.WriteLine($"FAIL {number}: {trimmed}: {e.Message}");
                return false;
            }
        }
        return true;
    }

    private void Execute(string line)
    {
        // Only the command word is cut off; the rest stays whole, so a path for click or a file
        // name may contain spaces. The line is trimmed and not empty here, so words[0] exists.
        string[] words = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string command = words[0].ToLowerInvariant();
        string rest = words.Length > 1 ? words[1] : string.Empty;
        switch (command)
        {
            case "click":
                _driver.Click(Required(rest, "a path"));
                break;
            case "type":
                (string path, string text) = Split(rest, "a path and a text");
                _driver.Type(path, text);
                break;
            case "key":
                PressKey(rest);
                break;
            case "wait":
                (string node, string seconds) = SplitOptional(rest);
                _driver.WaitForNode(Required(node, "a path"), Seconds(seconds));
                break;
            case "waittext":
                (string at, string expected) = Split(rest, "a path and a text");
                // The node is looked up afresh on each check, so it may appear after the wait
                // begins; a null text counts as not yet.
                _driver.WaitUntil(() => ShownText(at)?.Contains(expected, StringComparison.Ordinal) == true, DefaultTimeout, $"'{at}' to show \"{expected}\"");
                break;
            case "frames":
                _driver.RunFrames(int.Parse(Required(rest, "a frame count"), CultureInfo.InvariantCulture));
                break;
            case "run":
                TimeSpan span = Seconds(Required(rest, "seconds"));
                // The condition is never met, so only the time-out ends the wait; running out is
                // the aim here, and the result is ignored.
                _driver.TryWaitUntil(static () => false, span);
                break;
            case "screenshot":
                // A false result is turned into an exception so that Run logs the reason and
                // stops.
                if (!_driver.TrySaveScreenshot(Required(rest, "a file"), out string? error))
                    throw new InvalidOperationException(error);
                break;
            case "dump":
                string tree = _driver.DumpTree();
                if (rest.Length > 0)
                    File.WriteAllText(rest, tree);
                else
                    _log.Write(tree);
                break;
            default:
                throw new FormatException($"unknown command '{words[0]}'");
        }
    }

    private void PressKey(string rest)
    {
        string[] parts = Required(rest, "a key").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!Enum.TryParse(parts[0], ignoreCase: true, out Key key) || key == Key.None)
            throw new FormatException($"unknown key '{parts[0]}'");
        KeyModifiers modifiers = KeyModifiers.None;
        foreach (string m in parts.Skip(1))
        {
            // Flags are combined with OR, so order and repeats don't matter: "key a ctrl shift"
            // equals "key a shift ctrl ctrl".
            modifiers |= m.ToLowerInvariant() switch
            {
                "shift" => KeyModifiers.Shift,
                "ctrl" or "control" => KeyModifiers.Control,
                "alt" => KeyModifiers.Alt,
                _ => throw new FormatException($"unknown modifier '{m}'"),
            };
        }
        _driver.PressKey(key, modifiers);
    }

    /// <summary>
    /// Gives null for a missing or inactive node. A label's text wins even when empty; the input
    /// field is read only when there is no label or its text is null.
    /// </summary>
    private string? ShownText(string path)
    {
        Node? node = _driver.Find(path);
        if (node is not { ActiveInHierarchy: true })
            return null;
        return node.GetComponentInChildren<Label>()?.Text ?? node.GetComponentInChildren<InputField>()?.DisplayText;
    }

    /// <summary>
    /// Empty text means the default, which only wait relies on, as run demands a value. "2.5" is
    /// two and a half seconds under any system culture.
    /// </summary>
    private static TimeSpan Seconds(string text) => text.Length == 0
        ? DefaultTimeout
        : TimeSpan.FromSeconds(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));

    private static string Required(string text, string what) =>
        text.Length > 0 ? text : throw new FormatException($"expected {what}");

    /// <summary>
    /// Cuts at the first space, so the path can't contain one but the text can: "Login/Name John
    /// Smith" gives "Login/Name" and "John Smith".
    /// </summary>
    private static (string First, string Second) Split(string text, string what)
    {
        string[] parts = text.Split(' ', 2, StringSplitOptions.TrimEntries);
        if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
            throw new FormatException($"expected {what}");
        return (parts[0], parts[1]);
    }

    /// <summary>
    /// "Login/Ok 3" gives "Login/Ok" and "3"; "Login/Ok" alone gives an empty second part. Empty
    /// input gives two empty parts, leaving the caller to reject the missing path.
    /// </summary>
    private static (string First, string Second) SplitOptional(string text)
    {
        string[] parts = text.Split(' ', 2, StringSplitOptions.TrimEntries);
        return (parts[0], parts.Length > 1 ? parts[1] : string.Empty);
    }
}
