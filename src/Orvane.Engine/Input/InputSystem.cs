using System.Numerics;
using Orvane.Engine.Diagnostics;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Input;

/// <summary>Routes the frame's input events to widgets on the main thread, at the start of each frame before
/// the update pass: a press goes to the pointer widget on (or above) the topmost node under the pointer and
/// focuses an input field (or drops the focus), a release over the same widget clicks it, the wheel scrolls
/// the scroll view under the pointer, keys and characters go to the focused field, and an unused key presses
/// the topmost active button that has it as shortcut (Enter, failing that, the default button of the topmost
/// shown <see cref="Form"/>). A node whose <see cref="Node.TakesInput"/> is off, and all below it, is passed over.</summary>
public sealed class InputSystem
{
    private readonly GameEngine _engine;
    private IPointerTarget? _pressed;

    internal InputSystem(GameEngine engine) => _engine = engine;

    /// <summary>Where events wait for the next frame; the backend and the automation driver post here.</summary>
    public InputQueue Queue { get; } = new();

    public Vector2 PointerPosition { get; private set; }

    public InputField? Focused { get; private set; }

    /// <summary>Moves the keyboard focus (null drops it).</summary>
    public void Focus(InputField? field)
    {
        if (field is not null && (!field.IsActiveAndEnabled || !field.Interactable))
            field = null;
        Focused = field;
    }

    /// <summary>The topmost hit-taking node under a point in design pixels.</summary>
    public Node? HitTest(Vector2 point) => HitTester.Find(_engine.Root, point);

    internal void Process()
    {
        if (Focused is { IsActiveAndEnabled: false } || (Focused is { } field && !HitTester.Reaches(field.Node)))
            Focused = null;
        while (Queue.TryTake(out InputEvent e))
        {
            try
            {
                Handle(e);
            }
            catch (Exception error)
            {
                EngineLog.Fault(_engine, $"input {e.Kind}", error);
            }
        }
    }

    private void Handle(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PointerDown(e.Position);
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                PointerUp(e.Position);
                break;
            case InputEventKind.Wheel:
                Wheel(e.Position, e.Wheel);
                break;
            case InputEventKind.KeyDown:
                KeyDown(e.Key, e.Modifiers);
                break;
            case InputEventKind.Character:
                Focused?.HandleCharacter(e.Codepoint);
                break;
        }
    }

    private void PointerDown(Vector2 point)
    {
        IPointerTarget? target = TargetAt(point);
        if (target is not InputField)
            Focused = null;
        _pressed = target;
        target?.PointerDown();
    }

    private void PointerUp(Vector2 point)
    {
        IPointerTarget? pressed = _pressed;
        _pressed = null;
        if (pressed is null)
            return;
        pressed.PointerReleased();
        if (TargetAt(point) == pressed && pressed.AcceptsPointer)
            pressed.PointerClick();
    }

    private void Wheel(Vector2 point, float notches)
    {
        for (Node? n = HitTest(point); n is not null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } scroll)
            {
                scroll.Scroll(notches);
                return;
            }
        }
    }

    private void KeyDown(Key key, KeyModifiers modifiers)
    {
        if (Focused is { IsActiveAndEnabled: true } field && field.HandleKey(key, modifiers))
            return;
        if (key != Key.None && FindShortcut(_engine.Root, key) is { } button)
        {
            button.Press();
            return;
        }
        if (key == Key.Enter && FindForm(_engine.Root) is { DefaultButton: { } fallback })
            fallback.Press();
    }

    // The topmost shown form with a default button: Enter with no field focused still submits it.
    private static Form? FindForm(Node node)
    {
        if (!SceneWalk.IsShown(node, 1f) || !node.TakesInput)
            return null;
        List<Node> children = node.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            Form? found = FindForm(children[i]);
            if (found is not null)
                return found;
        }
        Form? own = node.GetComponent<Form>();
        return own is { IsActiveAndEnabled: true, DefaultButton: not null } ? own : null;
    }

    // The nearest pointer widget on the hit node or above it; a covering node with none swallows the press.
    private IPointerTarget? TargetAt(Vector2 point)
    {
        for (Node? n = HitTest(point); n is not null; n = n.Parent)
        {
            foreach (Component c in n.ComponentList)
            {
                if (c is IPointerTarget target && c.IsActiveAndEnabled)
                    return target.AcceptsPointer ? target : null;
            }
        }
        return null;
    }

    // Last in paint order wins, as it is drawn on top.
    private static Button? FindShortcut(Node node, Key key)
    {
        if (!SceneWalk.IsShown(node, 1f) || !node.TakesInput)
            return null;
        List<Node> children = node.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            Button? found = FindShortcut(children[i], key);
            if (found is not null)
                return found;
        }
        Button? own = node.GetComponent<Button>();
        return own is { IsActiveAndEnabled: true, Interactable: true } && own.ShortcutKey == key ? own : null;
    }
}
