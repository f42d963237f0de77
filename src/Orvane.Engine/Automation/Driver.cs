using System.Text;
using Orvane.Engine.Backend;
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Automation;

/// <summary>Drives the program as a player would, in the headless host or the real window: input goes through
/// the engine's input queue and hit testing, and time passes only by running the host's frames.
/// Main thread only (call it from the loop's thread, between frames).</summary>
public sealed class Driver
{
    private readonly GameEngine _engine;
    private readonly IFrameRunner _runner;

    public Driver(GameEngine engine, IFrameRunner runner)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(runner);
        _engine = engine;
        _runner = runner;
    }

    /// <summary>Finds a node: a path from the root ("Login/LoginPanel/Ok"); failing that, the first node in tree
    /// order whose path ends with it ("LoginPanel/Ok"). Null when none.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string trimmed = path.Trim('/');
        return _engine.Root.Find(trimmed) ?? FindBySuffix(_engine.Root, "/" + trimmed);
    }

    /// <summary>As <see cref="Find"/>, throwing with the tree dump when the node is missing.</summary>
    public Node Require(string path) =>
        Find(path) ?? throw new InvalidOperationException($"No node '{path}'. Scene:\n{DumpTree()}");

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            _runner.RunFrame();
    }

    /// <summary>Clicks the centre of a node's rectangle: pointer moves there and goes down, one frame runs,
    /// the pointer goes up, one frame runs. What the click hits is decided by the engine's hit test.</summary>
    public void Click(string path) => Click(Require(path));

    public void Click(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!node.ActiveInHierarchy)
            throw new InvalidOperationException($"'{node.Path}' is not active and cannot be clicked.");
        ClickAt(node.WorldRect.Center);
    }

    /// <summary>Clicks a point in design pixels through the real input path.</summary>
    public void ClickAt(System.Numerics.Vector2 at)
    {
        _engine.Input.Queue.Post(InputEvent.Move(at));
        _engine.Input.Queue.Post(InputEvent.Down(at));
        _runner.RunFrame();
        _engine.Input.Queue.Post(InputEvent.Up(at));
        _runner.RunFrame();
    }

    /// <summary>Clicks a field to focus it and types the text through the character input path.</summary>
    public void Type(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Click(path);
        TypeText(text);
    }

    /// <summary>Types into whatever has the focus, then runs a frame.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (Rune rune in text.EnumerateRunes())
            _engine.Input.Queue.Post(InputEvent.Char(rune.Value));
        _runner.RunFrame();
    }

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        _engine.Input.Queue.Post(InputEvent.KeyPress(key, modifiers));
        _runner.RunFrame();
    }

    /// <summary>Scrolls the wheel over a node's centre.</summary>
    public void Wheel(string path, float notches)
    {
        Node node = Require(path);
        _engine.Input.Queue.Post(InputEvent.Scroll(node.WorldRect.Center, notches));
        _runner.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="timeout"/> of real engine time
    /// passed first (headless: fixed steps; window: wall time through the frames).</summary>
    public bool TryWaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        double deadline = _engine.Clock.UnscaledTime + timeout.TotalSeconds;
        while (!condition())
        {
            if (_engine.Clock.UnscaledTime >= deadline)
                return false;
            _runner.RunFrame();
        }
        return true;
    }

    /// <summary>As <see cref="TryWaitUntil"/>, throwing a <see cref="TimeoutException"/> naming
    /// <paramref name="what"/> with the tree dump.</summary>
    public void WaitUntil(Func<bool> condition, TimeSpan timeout, string what)
    {
        if (!TryWaitUntil(condition, timeout))
            throw new TimeoutException($"Timed out after {timeout.TotalSeconds:0.#} s waiting for {what}. Scene:\n{DumpTree()}");
    }

    /// <summary>Waits for a node to exist and be active.</summary>
    public Node WaitForNode(string path, TimeSpan timeout)
    {
        Node? found = null;
        WaitUntil(() => (found = Find(path)) is { ActiveInHierarchy: true }, timeout, $"'{path}' to be shown");
        return found!;
    }

    /// <summary>Saves the last frame as PNG through the backend; false (with the reason) where it cannot.</summary>
    public bool TrySaveScreenshot(string path, out string? error) => _engine.Services.ScreenCapture.TrySave(path, out error);

    /// <summary>Every active node: path, widget kinds, text and screen rectangle, one per line.</summary>
    public string DumpTree()
    {
        var text = new StringBuilder();
        foreach (Node child in _engine.Root.ChildList)
            Dump(child, text);
        return text.ToString();
    }

    private static void Dump(Node node, StringBuilder text)
    {
        if (!node.ActiveInHierarchy)
            return;
        text.Append(node.Path);
        foreach (Component c in node.ComponentList)
        {
            if (c.IsDestroyed)
                continue;
            text.Append(" [").Append(c.GetType().Name);
            switch (c)
            {
                case Label l when l.Text.Length > 0:
                    text.Append(" \"").Append(l.Text).Append('"');
                    break;
                case InputField f:
                    text.Append(" \"").Append(f.DisplayText).Append('"');
                    break;
                case Toggle t:
                    text.Append(t.IsOn ? " on" : " off");
                    break;
                case Button b when !b.Interactable:
                    text.Append(" disabled");
                    break;
                case Image { Sprite: { } sprite }:
                    text.Append(' ').Append(sprite.Name);
                    break;
            }
            text.Append(']');
        }
        text.Append(' ').Append(node.WorldRect.ToString()).Append('\n');
        foreach (Node child in node.ChildList)
            Dump(child, text);
    }

    private static Node? FindBySuffix(Node node, string suffix)
    {
        foreach (Node child in node.ChildList)
        {
            if (PathEndsWith(child, suffix))
                return child;
            Node? below = FindBySuffix(child, suffix);
            if (below is not null)
                return below;
        }
        return null;
    }

    // Whether "/" + node.Path ends with the suffix, read from the node up through its parents without building
    // the path: a script waiting for a node looks for it every frame.
    private static bool PathEndsWith(Node node, ReadOnlySpan<char> suffix)
    {
        for (Node n = node; ; n = n.Parent!)
        {
            ReadOnlySpan<char> name = n.Name;
            if (suffix.Length <= name.Length)
                return name.EndsWith(suffix, StringComparison.Ordinal);
            if (!suffix.EndsWith(name, StringComparison.Ordinal) || suffix[^(name.Length + 1)] != '/')
                return false;
            suffix = suffix[..^(name.Length + 1)];
            if (suffix.IsEmpty)
                return true;
            if (n.Parent is null || n.Parent.IsEngineRoot || n.IsEngineRoot)
                return false;
        }
    }
}
