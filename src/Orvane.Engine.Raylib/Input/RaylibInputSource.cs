/*
 * Poll turns one frame of raylib state into engine events: pointer first, then buttons and wheel,
 * then keys with their characters, and held-key repeats last. The key and character queues are
 * drained into lists, which KeyCharOrder merges into typing order before posting. The lists and
 * the last pointer position live on the instance between calls.
 */
using System.Numerics;
using Orvane.Engine.Backend;
using Orvane.Engine.Input;
using Orvane.Engine.Raylib.Window;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Input;

/// <summary>
/// Reads the mouse and keyboard once a frame and posts engine events in design pixels. Keys and
/// characters come from raylib's queues, which keep every press made between two frames.
/// </summary>
public sealed class RaylibInputSource(Func<Letterbox> letterbox) : IInputSource
{
    private readonly Func<Letterbox> _letterbox = letterbox ?? throw new ArgumentNullException(nameof(letterbox));
    private readonly List<KeyboardKey> _keys = [];
    private readonly List<int> _codepoints = [];
    private readonly List<InputEvent> _events = [];
    /// <summary>
    /// Null until the first poll, so that poll posts a move wherever the pointer is.
    /// </summary>
    private Vector2? _lastPointer;

    public void Poll(InputQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        Vector2 pointer = _letterbox().ToDesign(RL.GetMousePosition());
        if (_lastPointer != pointer)
        {
            queue.Post(InputEvent.Move(pointer));
            _lastPointer = pointer;
        }

        if (RL.IsMouseButtonPressed(MouseButton.Left)) queue.Post(InputEvent.Down(pointer));
        if (RL.IsMouseButtonReleased(MouseButton.Left)) queue.Post(InputEvent.Up(pointer));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) queue.Post(InputEvent.Scroll(pointer, wheel));

        // Read once, so the frame's key presses and repeats carry the same modifiers.
        KeyModifiers modifiers = Modifiers();
        // The lists are reused from frame to frame; without clearing, the previous frame's keys
        // would be posted again.
        _keys.Clear();
        _codepoints.Clear();
        _events.Clear();
        // Raylib returns 0 once a queue is empty, which ends this loop and the next.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            _keys.Add((KeyboardKey)code);
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            _codepoints.Add(cp);
        KeyCharOrder.Interleave(_keys, _codepoints, modifiers, _events);
        foreach (InputEvent e in _events)
            queue.Post(e);

        foreach (KeyboardKey held in KeyMap.Repeating)
        {
            if (RL.IsKeyPressedRepeat(held)) queue.Post(InputEvent.KeyPress(KeyMap.ToEngine(held), modifiers));
        }
    }

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }
}
