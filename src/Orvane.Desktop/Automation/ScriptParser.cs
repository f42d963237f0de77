/*
 * Turns script text into a list of ScriptStep values for ScriptRunner. Parse walks the lines and
 * hands each one that isn't blank or a comment to ParseLine, which cuts off words with Split,
 * checks them with Require and builds the step. The first mistake throws a ScriptException, so a
 * caller never gets a partial list.
 */
using System.Globalization;

namespace Orvane.Desktop.Automation;

/// <summary>
/// Reads an automation script, one step per line:
/// <c>wait PATH [SECONDS]</c>, <c>click PATH</c>, <c>type PATH TEXT</c>, <c>key NAME</c>,
/// <c>screenshot FILE</c>, <c>play-until PATH [SECONDS] [SHOT-PREFIX]</c>, <c>hint-until PATH [SECONDS] [SHOT-PREFIX]</c>, <c>tree</c>, <c>quit</c>. Blank lines and lines starting with '#' are skipped.
/// Every mistake is reported with its line number before anything runs.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Used when a wait step names no seconds.
    /// </summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    /// <summary>How long <c>play-until</c> plays when the script gives no time: a whole game with some to spare.</summary>
    public static readonly TimeSpan DefaultPlayTime = TimeSpan.FromMinutes(10);

    public static IReadOnlyList<ScriptStep> Parse(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var steps = new List<ScriptStep>();
        string[] lines = script.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            // Only a '#' that opens the trimmed line marks a comment; later in a line it belongs
            // to the step, as in a text to type.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Skipped lines still count, and numbering starts at 1, so the number matches what an
            // editor shows.
            steps.Add(ParseLine(i + 1, line));
        }

        return steps;
    }

    private static ScriptStep ParseLine(int number, string line)
    {
        var (verb, rest) = Split(line);
        switch (verb.ToLowerInvariant())
        {
            case "wait":
            {
                // The path ends at the first space or tab, and all that follows must be one
                // number: "wait Lobby 5 x" fails because "5 x" doesn't parse.
                var (path, seconds) = Split(rest);
                Require(number, path, "wait needs a node path");
                TimeSpan timeout = DefaultWait;
                if (seconds.Length > 0)
                {
                    // The invariant culture reads "1.5" alike under every regional setting. Zero
                    // is accepted here, though not by the play steps.
                    if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0 || s > 3600)
                        throw new ScriptException(number, $"wait: \"{seconds}\" is not a number of seconds (0 to 3600)");
                    timeout = TimeSpan.FromSeconds(s);
                }

                return new ScriptStep(number, ScriptVerb.Wait, path, Timeout: timeout);
            }

            case "click":
                // The whole remainder is the path, so unlike in a wait step it may contain spaces.
                Require(number, rest, "click needs a node path");
                return new ScriptStep(number, ScriptVerb.Click, rest);
            case "type":
            {
                // Only one separator is dropped after the path: "type Form/Name" followed by two
                // spaces and "a b" yields the text " a b". Spaces at the end of the line are
                // already gone through the trim in Parse.
                var (path, text) = Split(rest, trimRest: false);
                Require(number, path, "type needs a node path and a text");
                return new ScriptStep(number, ScriptVerb.Type, path, text);
            }

            case "key":
                Require(number, rest, "key needs a key name such as Enter or Shift+Tab");
                // The parsed key is discarded; this call only makes a bad name fail before any
                // step runs. The step keeps the text, which ScriptRunner parses again.
                _ = KeyNames.Parse(rest) ?? throw new ScriptException(number, $"key: unknown key \"{rest}\"");
                return new ScriptStep(number, ScriptVerb.Key, Argument: rest);
            case "screenshot":
                Require(number, rest, "screenshot needs a file name");
                return new ScriptStep(number, ScriptVerb.Screenshot, Argument: rest);
            case "play-until" or "hint-until":
            {
                var (path, more) = Split(rest);
                Require(number, path, verb + " needs the path of the node that ends the game, such as Game/Result/Back/Ok");
                // The second word is read as the seconds, so a shot prefix can't be given without
                // them. In "play-until Game/Result 300 shots/run" the time is 300 and the prefix
                // "shots/run"; the prefix takes the rest of the line, spaces included.
                var (seconds, prefix) = Split(more);
                TimeSpan timeout = DefaultPlayTime;
                if (seconds.Length > 0)
                {
                    if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s <= 0 || s > 3600)
                        throw new ScriptException(number, $"{verb}: \"{seconds}\" is not a number of seconds (up to 3600)");
                    timeout = TimeSpan.FromSeconds(s);
                }

                return new ScriptStep(number, verb == "hint-until" ? ScriptVerb.HintUntil : ScriptVerb.PlayUntil, path, prefix, timeout);
            }

            case "tree":
                return new ScriptStep(number, ScriptVerb.Tree);
            case "quit":
                return new ScriptStep(number, ScriptVerb.Quit);
            default:
                throw new ScriptException(number, $"unknown step \"{verb}\" (known: wait, click, type, key, screenshot, play-until, hint-until, tree, quit)");
        }
    }

    /// <summary>
    /// Split returns an empty string for a missing word, so an empty value here means the argument
    /// was left out.
    /// </summary>
    private static void Require(int number, string value, string message)
    {
        if (value.Length == 0) throw new ScriptException(number, message);
    }

    /// <summary>The first word and what follows it (the text of a type step keeps its inner spaces).</summary>
    private static (string Head, string Tail) Split(string text, bool trimRest = true)
    {
        int space = text.IndexOfAny([' ', '\t']);
        // A lone word, such as "tree", comes back with an empty tail.
        if (space < 0) return (text, "");
        string rest = text[(space + 1)..];
        return (text[..space], trimRest ? rest.Trim() : rest);
    }
}
