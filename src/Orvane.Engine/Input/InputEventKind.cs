namespace Orvane.Engine.Input;

public enum InputEventKind : byte
{
    PointerMove,
    PointerDown,
    PointerUp,
    /// <summary>Mouse wheel; <see cref="InputEvent.Wheel"/> is positive when rolled away from the user (scroll up).</summary>
    Wheel,
    KeyDown,
    /// <summary>A typed character (after keyboard layout and IME); <see cref="InputEvent.Codepoint"/> holds it.</summary>
    Character,
}
