/*
 * Carries one input event by value through InputQueue to InputSystem, which switches on Kind and
 * reads only the fields that kind uses; the factories fill those and leave the rest at their
 * defaults.
 */
using System.Numerics;

namespace Orvane.Engine.Input;

/// <summary>One input event in design pixels (the backend maps window coordinates through its letterbox).</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    float Wheel = 0f,
    Key Key = Key.None,
    int Codepoint = 0,
    KeyModifiers Modifiers = KeyModifiers.None)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);
    public static InputEvent Down(Vector2 position) => new(InputEventKind.PointerDown, position);
    public static InputEvent Up(Vector2 position) => new(InputEventKind.PointerUp, position);
    /// <summary>
    /// The position picks the scroll view to move; unlike the pointer events, a wheel event leaves
    /// InputSystem.PointerPosition as it was.
    /// </summary>
    public static InputEvent Scroll(Vector2 position, float wheel) => new(InputEventKind.Wheel, position, wheel);
    public static InputEvent KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        new(InputEventKind.KeyDown, Key: key, Modifiers: modifiers);
    public static InputEvent Char(int codepoint) => new(InputEventKind.Character, Codepoint: codepoint);
}
