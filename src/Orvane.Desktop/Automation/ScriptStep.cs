/*
 * Carries one parsed step from ScriptParser to ScriptRunner. The verb decides which fields matter:
 * Argument may be typed text, a key name, a file name or a shot prefix, and the unused ones keep
 * their defaults.
 */
namespace Orvane.Desktop.Automation;

/// <summary>One line of an automation script: what to do, its arguments, and where it stood.</summary>
public sealed record ScriptStep(int Line, ScriptVerb Verb, string Path = "", string Argument = "", TimeSpan Timeout = default)
{
    /// <summary>
    /// Rebuilds a script line for ScriptRunner's failure messages. Time-outs are spelled out even
    /// when defaulted, so "wait Lobby" reads "wait Lobby 10".
    /// </summary>
    public override string ToString() => Verb switch
    {
        ScriptVerb.Wait => $"wait {Path} {Timeout.TotalSeconds:0.###}",
        ScriptVerb.Click => $"click {Path}",
        ScriptVerb.Type => $"type {Path} {Argument}",
        ScriptVerb.Key => $"key {Argument}",
        ScriptVerb.Screenshot => $"screenshot {Argument}",
        ScriptVerb.PlayUntil => $"play-until {Path} {Timeout.TotalSeconds:0.###}{(Argument.Length > 0 ? " " + Argument : "")}",
        ScriptVerb.HintUntil => $"hint-until {Path} {Timeout.TotalSeconds:0.###}{(Argument.Length > 0 ? " " + Argument : "")}",
        ScriptVerb.Tree => "tree",
        ScriptVerb.Quit => "quit",
        _ => Verb.ToString(),
    };
}
