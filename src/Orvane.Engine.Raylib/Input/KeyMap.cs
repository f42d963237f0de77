/*
 * Translates raylib key codes into engine keys and lists the keys that are polled for repeats
 * while held. The input source maps each listed key through ToEngine without testing for None, so
 * a key added to the list needs a case in the switch too.
 */
using Raylib_cs;
using EngineKey = Orvane.Engine.Input.Key;

namespace Orvane.Engine.Raylib.Input;

/// <summary>Raylib's key codes onto the engine's keys.</summary>
public static class KeyMap
{
    /// <summary>
    /// Letters, digits and function keys map by offset, so both enums must keep each run
    /// consecutive: C is A + 2 on either side. Unlisted keys become None, for which KeyCharOrder
    /// adds no key press.
    /// </summary>
    public static EngineKey ToEngine(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => EngineKey.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => EngineKey.D0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => EngineKey.F1 + (key - KeyboardKey.F1),
        KeyboardKey.Backspace => EngineKey.Backspace,
        KeyboardKey.Tab => EngineKey.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => EngineKey.Enter,
        KeyboardKey.Escape => EngineKey.Escape,
        KeyboardKey.Space => EngineKey.Space,
        KeyboardKey.Delete => EngineKey.Delete,
        KeyboardKey.Left => EngineKey.Left,
        KeyboardKey.Right => EngineKey.Right,
        KeyboardKey.Up => EngineKey.Up,
        KeyboardKey.Down => EngineKey.Down,
        KeyboardKey.Home => EngineKey.Home,
        KeyboardKey.End => EngineKey.End,
        KeyboardKey.PageUp => EngineKey.PageUp,
        KeyboardKey.PageDown => EngineKey.PageDown,
        _ => EngineKey.None,
    };

    /// <summary>Keys that repeat while held (raylib's key queue reports only the first press).</summary>
    public static readonly IReadOnlyList<KeyboardKey> Repeating =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];
}
