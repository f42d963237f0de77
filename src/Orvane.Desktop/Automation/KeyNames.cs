/*
 * Turns a script's key text into a key and modifier flags, or null when a part is unknown.
 * ScriptParser calls it to check a key step early, and ScriptRunner calls it again to press the
 * key.
 */
using Orvane.Engine.Input;

namespace Orvane.Desktop.Automation;

/// <summary>Reads key names of scripts: an engine key name ("Enter", "Tab", "A", "F5") with optional "Shift+", "Ctrl+", "Alt+".</summary>
public static class KeyNames
{
    public static (Key Key, KeyModifiers Modifiers)? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var modifiers = KeyModifiers.None;
        string[] parts = text.Split('+', StringSplitOptions.TrimEntries);
        // Every part but the last must be a modifier, in any order: "Ctrl+Shift+Tab" gives Tab
        // with two flags.
        for (int i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "shift": modifiers |= KeyModifiers.Shift; break;
                case "ctrl" or "control": modifiers |= KeyModifiers.Control; break;
                case "alt": modifiers |= KeyModifiers.Alt; break;
                default: return null;
            }
        }

        string name = parts[^1];
        // A bare digit would be parsed as an enum's numeric value, so "5" becomes "D5" first.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "D" + name;
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) name = nameof(Key.Enter);
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) name = nameof(Key.Escape);
        // TryParse also accepts numbers that name no member; IsDefined turns those away.
        if (!Enum.TryParse(name, ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key)) return null;
        return (key, modifiers);
    }
}
