/*
 * Builds widgets from a parent, a name and a rectangle. Place makes the bare node, Picture and
 * Text add one component to a node that already exists, and Button, Field and Toggle combine these
 * into finished widgets. The combined builders return the component, not the node, so callers go
 * on to set its state.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Desktop.Demo;

/// <summary>Small builders for screens laid out by top-left corners (every node here has its pivot at the top left).</summary>
internal static class Ui
{
    /// <summary>
    /// With the pivot at zero, x and y give the top-left corner, counted from the parent's pivot;
    /// they match the parent's own corner only if its pivot is zero too.
    /// </summary>
    public static Node Place(Node parent, string name, float x, float y, float width, float height)
    {
        var node = new Node(name, parent) { Pivot = Vector2.Zero, Size = new Vector2(width, height) };
        node.LocalPosition = new Vector3(x, y, 0);
        return node;
    }

    /// <summary>
    /// The node must already belong to an engine, because the sprite is loaded through it; without
    /// one this throws. A null colour means white.
    /// </summary>
    public static Image Picture(Node node, string sprite, Color? color = null)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = node.Engine!.Resources.LoadSprite(sprite);
        image.Color = color ?? Color.White;
        return image;
    }

    public static Label Text(Node node, string text, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    public static Button Button(Node parent, string name, float x, float y, float width, float height, string caption, Color face, Color ink)
    {
        Node node = Place(parent, name, x, y, width, height);
        Picture(node, "UI/button", face);
        Button button = node.AddComponent<Button>();
        // The caption gets a child node of the button's full size, so centring it there centres it
        // on the face.
        Text(Place(node, "Label", 0, 0, width, height), caption, 22, ink, TextAlign.Center);
        return button;
    }

    public static InputField Field(Node parent, string name, float x, float y, float width, float height, string placeholder)
    {
        Node node = Place(parent, name, x, y, width, height);
        Picture(node, "UI/input");
        InputField field = node.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.FontSize = 22;
        field.Color = Color.FromBytes(30, 34, 40);
        return field;
    }

    public static Toggle Toggle(Node parent, string name, float x, float y, string caption, ToggleGroup group)
    {
        Node node = Place(parent, name, x, y, 120, 36);
        Node box = Place(node, "Box", 0, 0, 36, 36);
        Picture(box, "UI/toggle_off");
        Node mark = Place(box, "Checkmark", 0, 0, 36, 36);
        Picture(mark, "UI/toggle_on");
        // Box 36, gap 8 and label 76 add up to the node's width of 120.
        Text(Place(node, "Label", 44, 0, 76, 36), caption, 20, Color.White);
        Toggle toggle = node.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        // Hidden from the start to go with a toggle that is off; switch one on through the
        // returned Toggle.
        mark.SetActive(false);
        toggle.Group = group;
        return toggle;
    }
}
