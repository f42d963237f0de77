/*
 * Builds the table's labels, boxes, buttons and pictures in code. Each factory makes a child node
 * with the given name and rectangle, adds a component set up in a callback, and returns that
 * component rather than its node. Optional colours fall back to TableStyle, or to white for
 * pictures.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>Short forms for the table's layout: labels, panels and buttons.</summary>
internal static class TableWidgets
{
    public static Label Text(Node parent, string name, float x, float y, float w, float h, float size,
        TextAlign align = TextAlign.Center, Color? color = null, string text = "")
    {
        Node node = parent.Child(name, x, y, w, h);
        return node.AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Alignment = align;
            l.Color = color ?? TableStyle.Text;
            l.Text = text;
        });
    }

    /// <summary>
    /// The border is set only when a colour is given; without one, thickness has no effect.
    /// </summary>
    public static Box Panel(Node parent, string name, float x, float y, float w, float h, Color fill, Color? border = null, float thickness = 2f)
    {
        Node node = parent.Child(name, x, y, w, h);
        return node.AddComponent<Box>(b =>
        {
            b.Color = fill;
            if (border is { } c)
            {
                b.BorderColor = c;
                b.BorderThickness = thickness;
            }
        });
    }

    /// <summary>
    /// Stacks three things on one node: the box that draws the face, the component that takes
    /// clicks and the shortcut, and a child named "Label" for the caption.
    /// </summary>
    public static Button Button(Node parent, string name, float x, float y, float w, float h, string caption, Action onClick,
        Key shortcut = Key.None, Color? face = null, float fontSize = 22f)
    {
        Node node = parent.Child(name, x, y, w, h);
        node.AddComponent<Box>(b =>
        {
            b.Color = face ?? TableStyle.ButtonFace;
            b.BorderColor = new Color(1f, 1f, 1f, 0.35f);
            b.BorderThickness = 1.5f;
        });
        Button button = node.AddComponent<Button>(b => b.ShortcutKey = shortcut);
        button.AddListener(onClick);
        // The caption is 8 units narrower than the button, so a 120-wide button gets a 112-wide
        // label.
        Text(node, "Label", 0f, 0f, w - 8f, h, fontSize, text: caption);
        return button;
    }

    public static Image Picture(Node parent, string name, float x, float y, float w, float h, Orvane.Engine.Resources.Sprite? sprite, Color? color = null)
    {
        Node node = parent.Child(name, x, y, w, h);
        return node.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color ?? Color.White;
            // Pictures stay out of pointer hits, so one laid over a control doesn't take its
            // clicks.
            i.RaycastTarget = false;
        });
    }

    public static Vector3 At(float x, float y) => new(x, y, 0f);
}
