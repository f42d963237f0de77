/*
 * Builds styled nodes for the account screens from coordinates counted from the parent's top-left
 * corner. Place makes the bare node, and the other builders put a box, label, input field, button,
 * toggle or scrolling grid on it, with colours and sizes from LobbyStyle. Popup places its panel
 * by the centre instead, and hands back an inner body for corner-based layout together with the
 * tween that a Dialog plays. The builders keep no state of their own; callers wire up what they
 * get back.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Rendering;
using Orvane.Engine.Tweens;
using Orvane.Engine.Widgets;

namespace Orvane.Lobby;

/// <summary>Builders for the account screens, laid out by top-left corners inside their parent.</summary>
internal static class LobbyUi
{
    /// <summary>
    /// The zero pivot puts the node's origin in its top-left corner, so x and y name that corner
    /// and not the centre.
    /// </summary>
    public static Node Place(Node parent, string name, float x, float y, float w, float h) =>
        new(name, parent) { Pivot = Vector2.Zero, Size = new Vector2(w, h), LocalPosition = new Vector3(x, y, 0f) };

    /// <summary>
    /// Without a border colour the box keeps its own border settings and the thickness is ignored.
    /// </summary>
    public static Box Fill(Node node, Color color, Color? border = null, float thickness = 2f) =>
        node.AddComponent<Box>(b =>
        {
            b.Color = color;
            if (border is { } c)
            {
                b.BorderColor = c;
                b.BorderThickness = thickness;
            }
        });

    public static Label Text(Node parent, string name, float x, float y, float w, float h, string text, float size,
        Color color, TextAlign align = TextAlign.Left) =>
        Place(parent, name, x, y, w, h).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = align;
        });

    /// <summary>
    /// The limit of 64 characters is the same for each field built here; a caller that needs
    /// another sets MaxLength on the returned field.
    /// </summary>
    public static InputField Field(Node parent, string name, float x, float y, float w, float h, string placeholder,
        bool password = false)
    {
        Node node = Place(parent, name, x, y, w, h);
        Fill(node, LobbyStyle.Field, LobbyStyle.FieldBorder, 1.5f);
        return node.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.FontSize = LobbyStyle.BodySize;
            f.Color = LobbyStyle.Text;
            f.PlaceholderColor = new Color(0.45f, 0.52f, 0.47f);
            f.MaxLength = 64;
            f.IsPassword = password;
        });
    }

    public static Button Button(Node parent, string name, float x, float y, float w, float h, string caption, Action onClick,
        Color? face = null, Color? ink = null, float size = LobbyStyle.BodySize)
    {
        Button button = ButtonFace(parent, name, x, y, w, h, caption, face, ink, size);
        button.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Binds a fixed number to the button, so that several buttons can share one handler and differ
    /// only in the argument.
    /// </summary>
    public static Button Button(Node parent, string name, float x, float y, float w, float h, string caption,
        Action<int> onClick, int argument, Color? face = null, Color? ink = null, float size = LobbyStyle.BodySize)
    {
        Button button = ButtonFace(parent, name, x, y, w, h, caption, face, ink, size);
        button.AddListener(onClick, argument);
        return button;
    }

    /// <summary>A text-only button (a link).</summary>
    public static Button Link(Node parent, string name, float x, float y, float w, float h, string caption, Action onClick)
    {
        Node node = Place(parent, name, x, y, w, h);
        node.AddComponent<Box>(b => b.Color = Color.Clear);
        Button button = node.AddComponent<Button>();
        button.AddListener(onClick);
        Text(node, "Label", 0f, 0f, w, h, caption, LobbyStyle.SmallSize, LobbyStyle.Gold, TextAlign.Center);
        return button;
    }

    public static Image Picture(Node parent, string name, float x, float y, float w, float h) =>
        Place(parent, name, x, y, w, h).AddComponent<Image>(i => i.RaycastTarget = false);

    /// <summary>A tab switch with a gold bar under it when on.</summary>
    public static Toggle Tab(Node parent, string name, float x, float y, float w, float h, string caption, ToggleGroup group)
    {
        Node node = Place(parent, name, x, y, w, h);
        Fill(node, LobbyStyle.PanelDeep, LobbyStyle.FieldBorder, 1f);
        // The caption stops 6 units above the bottom to clear the 5-unit mark: with h = 50 it ends
        // at 44 and the mark runs from 45 to 50.
        Text(node, "Label", 0f, 0f, w, h - 6f, caption, LobbyStyle.BodySize, LobbyStyle.Text, TextAlign.Center);
        Node mark = Place(node, "On", 0f, h - 5f, w, 5f);
        Fill(mark, LobbyStyle.Gold);
        mark.SetActive(false);
        return node.AddComponent<Toggle>(t =>
        {
            t.Checkmark = mark;
            t.Group = group;
        });
    }

    /// <summary>A list that scrolls when it outgrows its area; returns the node the rows go into.</summary>
    public static Node List(Node parent, string name, float x, float y, float w, float h, float rowHeight, int columns = 1,
        float spacing = 6f)
    {
        Node view = Place(parent, name, x, y, w, h);
        view.ClipChildren = true;
        ScrollView scroll = view.AddComponent<ScrollView>();
        Node content = new("Content", view) { Pivot = Vector2.Zero, Size = new Vector2(w, 0f) };
        content.AddComponent<GridLayout>(g =>
        {
            g.Columns = columns;
            // The gaps come off before the width is shared out: w = 1040 with two columns and a
            // spacing of 20 gives (1040 - 20) / 2 = 510 a cell. The column count is the divisor,
            // so it must be at least 1.
            g.CellSize = new Vector2((w - (spacing * (columns - 1))) / columns, rowHeight);
            g.Spacing = new Vector2(spacing, spacing);
            g.FitContent = true;
        });
        scroll.Content = content;
        return content;
    }

    /// <summary>A panel node centred at (<paramref name="cx"/>, <paramref name="cy"/>) of its parent's top-left corner,
    /// with a body laid out from its own top-left corner, and a pop-in tween (scale and fade).</summary>
    public static (Node Panel, Node Body, Tween Tween) Popup(Node parent, string name, float cx, float cy, float w, float h,
        bool scale = true)
    {
        Node panel = new(name, parent) { Size = new Vector2(w, h), LocalPosition = new Vector3(cx, cy, 0f) };
        // The panel is placed by its centre, so the body is moved back by half the size to let
        // children count from the top left: in a 520 by 500 panel it sits at (-260, -250).
        Node body = new("Body", panel)
        {
            Pivot = Vector2.Zero, Size = new Vector2(w, h), LocalPosition = new Vector3(-w / 2f, -h / 2f, 0f),
        };
        Tween tween = panel.AddComponent<Tween>(t =>
        {
            t.Target = scale ? TweenTarget.Scale | TweenTarget.Alpha : TweenTarget.Alpha;
            t.ScaleFrom = new Vector3(0.92f, 0.92f, 1f);
            t.ScaleTo = Vector3.One;
            t.AlphaFrom = 0f;
            t.AlphaTo = 1f;
            // Dialog.Close waits for the tween's delay plus this duration before it hides the
            // panel, so a longer tween also lengthens the time in which a closing panel takes no
            // input.
            t.Duration = 0.2f;
            t.Easing = Easing.EaseOut;
            // Added switched off, so that building a panel does not animate it; Dialog.Open plays
            // it.
            t.Enabled = false;
        });
        return (panel, body, tween);
    }

    /// <summary>Leaves a built panel closed: scale 0 and inactive, as after a completed close.</summary>
    public static void Closed(Node panel)
    {
        // Dialog.IsOpened reads the X scale, so the zero makes a panel that was never opened count
        // as closed; Dialog.Open sets it back to one.
        panel.LocalScale = Vector3.Zero;
        panel.SetActive(false);
    }

    /// <summary>
    /// Both Button overloads share this and add their own listener afterwards. The caption is inset
    /// by 4 units on each side, hence the w - 8.
    /// </summary>
    private static Button ButtonFace(Node parent, string name, float x, float y, float w, float h, string caption,
        Color? face, Color? ink, float size)
    {
        Node node = Place(parent, name, x, y, w, h);
        Fill(node, face ?? LobbyStyle.Button, new Color(1f, 1f, 1f, 0.3f), 1.5f);
        Button button = node.AddComponent<Button>();
        Text(node, "Label", 4f, 0f, w - 8f, h, caption, size, ink ?? LobbyStyle.Text, TextAlign.Center);
        return button;
    }
}
