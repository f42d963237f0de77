using System.Numerics;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;
using Orvane.Engine.Resources;
using Orvane.Engine.Tweens;

namespace Orvane.Engine.Widgets;

/// <summary>The widgets of a screen layout, put on a node placed with <see cref="NodeLayout.Child"/> or
/// <see cref="NodeLayout.Corner"/>: <c>body.Corner("Title", 0, 30, 520, 50).Text("13 DAREZ", size: 46, color: gold)</c>.
/// Every part a widget builds inside its node covers the node's own rectangle, wherever its pivot is.</summary>
public static class WidgetLayout
{
    /// <summary>Seconds a panel takes to open (and to close: the same tween played backwards).</summary>
    public const float OpenSeconds = 0.2f;

    /// <summary>A solid rectangle over the node, with an edge when <paramref name="border"/> is given.</summary>
    public static Box Fill(this Node node, Color color, Color? border = null, float thickness = 2f)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.AddComponent<Box>(b =>
        {
            b.Color = color;
            if (border is { } edge)
            {
                b.BorderColor = edge;
                b.BorderThickness = thickness;
            }
        });
    }

    public static Label Text(this Node node, string text, float size, Color color, TextAlign align = TextAlign.Left,
        bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = align;
            l.Wrap = wrap;
        });
    }

    /// <summary>A picture that lets clicks through unless <paramref name="raycast"/>.</summary>
    public static Image Picture(this Node node, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color ?? Color.White;
            i.RaycastTarget = raycast;
        });
    }

    /// <summary>A picture of the sprite at <paramref name="path"/> (see <see cref="ResourceStore.LoadSprite"/>).</summary>
    public static Image Picture(this Node node, string path, Color? color = null, bool raycast = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.Picture(sprite: node.Engine?.Resources.LoadSprite(path), color, raycast);
    }

    /// <summary>A button with a face and a centred caption; <paramref name="onClick"/> runs on each press.</summary>
    public static Button Button(this Node node, string caption, ButtonLook look, Action? onClick = null, Key shortcut = Key.None)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(look);
        Face(node, look.Face, look.FaceSprite, look.Edge, look.EdgeWidth);
        Button button = node.AddComponent<Button>(b => b.ShortcutKey = shortcut);
        if (onClick is not null)
            button.AddListener(onClick);
        Inside(node, "Label", look.Inset, 0f, look.Inset, 0f).Text(caption, look.FontSize, look.Ink, TextAlign.Center);
        return button;
    }

    /// <summary>As <see cref="Button(Node, string, ButtonLook, Action?, Key)"/>, passing <paramref name="argument"/> to
    /// <paramref name="onClick"/>.</summary>
    public static Button Button(this Node node, string caption, ButtonLook look, Action<int> onClick, int argument)
    {
        Button button = node.Button(caption, look);
        button.AddListener(onClick, argument);
        return button;
    }

    public static InputField Field(this Node node, string placeholder, FieldLook look, bool password = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(look);
        Face(node, look.Face, look.FaceSprite, look.Edge, look.EdgeWidth);
        return node.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.FontSize = look.FontSize;
            f.Color = look.Ink;
            if (look.PlaceholderInk is { } hint)
                f.PlaceholderColor = hint;
            if (look.MaxLength is { } limit)
                f.MaxLength = limit;
            f.IsPassword = password;
        });
    }

    /// <summary>A tab switch: a face with the caption, and a bar along its bottom edge while it is on.</summary>
    public static Toggle Tab(this Node node, string caption, SwitchLook look, ToggleGroup? group = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(look);
        Face(node, look.Face, look.FaceSprite, look.Edge, look.EdgeWidth);
        Inside(node, "Label", 0f, 0f, 0f, 6f).Text(caption, look.FontSize, look.Ink, TextAlign.Center);
        Node mark = Inside(node, "On", 0f, node.Size.Y - 5f, 0f, 0f);
        Face(mark, look.Mark, look.MarkSprite, null, 0f);
        mark.SetActive(false);
        return node.AddComponent<Toggle>(t =>
        {
            t.Checkmark = mark;
            t.Group = group;
        });
    }

    /// <summary>A check box as tall as the node at its left, the caption to its right.</summary>
    public static Toggle Check(this Node node, string caption, SwitchLook look, ToggleGroup? group = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(look);
        float side = node.Size.Y;
        Node box = Inside(node, "Box", 0f, 0f, node.Size.X - side, 0f);
        Face(box, look.Face, look.FaceSprite, look.Edge, look.EdgeWidth);
        // A sprite mark is drawn to fill its box; a solid one sits inside the box's edge.
        float inset = look.MarkSprite is null ? MathF.Round(side / 5f) : 0f;
        Node mark = Inside(box, "Checkmark", inset, inset, inset, inset);
        Face(mark, look.Mark, look.MarkSprite, null, 0f);
        Inside(node, "Label", side + 8f, 0f, 0f, 0f).Text(caption, look.FontSize, look.Ink);
        Toggle toggle = node.AddComponent<Toggle>(t => t.Checkmark = mark);
        mark.SetActive(false);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>Makes the node a list that scrolls when it outgrows it; returns the node the rows go into.</summary>
    public static Node List(this Node view, float rowHeight, int columns = 1, float spacing = 6f)
    {
        ArgumentNullException.ThrowIfNull(view);
        float width = view.Size.X;
        view.ClipChildren = true;
        ScrollView scroll = view.AddComponent<ScrollView>();
        Node content = new("Content", view) { Pivot = Vector2.Zero, Size = new Vector2(width, 0f) };
        content.AddComponent<GridLayout>(g =>
        {
            g.Columns = columns;
            g.CellSize = new Vector2((width - (spacing * (columns - 1))) / columns, rowHeight);
            g.Spacing = new Vector2(spacing, spacing);
            g.FitContent = true;
        });
        scroll.Content = content;
        return content;
    }

    /// <summary>A panel centred at (<paramref name="x"/>, <paramref name="y"/>) from the parent's pivot, with a body
    /// laid out from its own top-left corner, and its <see cref="OpenTween"/>.</summary>
    public static (Node Panel, Node Body, Tween Tween) Popup(this Node parent, string name, float x, float y, float width,
        float height, bool scale = true)
    {
        Node panel = parent.Child(name, x, y, width, height);
        Node body = panel.Corner("Body", -width / 2f, -height / 2f, width, height);
        return (panel, body, panel.OpenTween(scale));
    }

    /// <summary>The tween a panel opens with (forward) and closes with (backward): it fades in, and unless
    /// <paramref name="scale"/> is off grows a little into place. It waits until played.</summary>
    public static Tween OpenTween(this Node panel, bool scale = true)
    {
        ArgumentNullException.ThrowIfNull(panel);
        return panel.AddComponent<Tween>(t =>
        {
            t.Target = scale ? TweenTarget.Scale | TweenTarget.Alpha : TweenTarget.Alpha;
            t.ScaleFrom = new Vector3(0.92f, 0.92f, 1f);
            t.ScaleTo = Vector3.One;
            t.AlphaFrom = 0f;
            t.AlphaTo = 1f;
            t.Duration = OpenSeconds;
            t.Easing = Easing.EaseOut;
            t.Enabled = false;
        });
    }

    /// <summary>Leaves a built panel closed: scale 0 and inactive, as after a completed close.</summary>
    public static Node Closed(this Node panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        panel.LocalScale = Vector3.Zero;
        panel.SetActive(false);
        return panel;
    }

    private static void Face(Node node, Color color, string? sprite, Color? edge, float edgeWidth)
    {
        if (sprite is not null)
            node.AddComponent<Image>(i =>
            {
                i.Sprite = node.Engine?.Resources.LoadSprite(sprite);
                i.Color = color;
            });
        else
            node.Fill(color, edge, edgeWidth);
    }

    /// <summary>A top-left placed child covering the node's rectangle less the given margins.</summary>
    private static Node Inside(Node node, string name, float left, float top, float right, float bottom)
    {
        Vector2 corner = -node.Pivot * node.Size;
        return node.Corner(name, corner.X + left, corner.Y + top, node.Size.X - left - right, node.Size.Y - top - bottom);
    }
}
