using Orvane.Engine.Input;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Input;

/// <summary>
/// Puts one frame's key presses and typed characters back in the order they were typed. Raylib keeps
/// them in two queues, so a character and a Tab typed within one frame would otherwise reach the form
/// keys first, and the character would land in the next field. Every key that types a character is
/// followed by the next character of the frame; characters with no key of their own (held-key repeats,
/// input methods) follow after the keys.
/// </summary>
public static class KeyCharOrder
{
    public static void Interleave(IReadOnlyList<KeyboardKey> keys, IReadOnlyList<int> codepoints, KeyModifiers modifiers, ICollection<InputEvent> into)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(codepoints);
        ArgumentNullException.ThrowIfNull(into);
        // With Control or Alt held a letter key types nothing, so it claims no character.
        bool keysType = (modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == 0;
        int next = 0;
        foreach (KeyboardKey key in keys)
        {
            Key mapped = KeyMap.ToEngine(key);
            if (mapped != Key.None)
                into.Add(InputEvent.KeyPress(mapped, modifiers));
            if (keysType && TypesCharacter(key) && next < codepoints.Count)
                into.Add(InputEvent.Char(codepoints[next++]));
        }
        for (; next < codepoints.Count; next++)
            into.Add(InputEvent.Char(codepoints[next]));
    }

    /// <summary>The printable keys of the keyboard and the keypad (not the keypad's Enter).</summary>
    public static bool TypesCharacter(KeyboardKey key)
    {
        int code = (int)key;
        return code is (>= 32 and <= 96) or 161 or 162 or (>= 320 and <= 334) or 336;
    }
}
