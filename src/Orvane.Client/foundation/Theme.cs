/*
 * Supplies the client's shared colours, text sizes and widget looks as static values, set once
 * when the class is first used and not reassigned. The colours are declared first and the looks
 * are built from them, so a changed colour carries through to each look that names it. Static
 * initialisers run in textual order, so a look moved above its colours would read them before they
 * are set. The sizes are compile-time constants and may stand anywhere.
 */
using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane;

/// <summary>The client's colours, text sizes and widget looks: a dark-green card room with gold accents. The
/// account screens sit on deep green panels; the table's texts and buttons sit on the felt.</summary>
public static class Theme
{
    // ---- the card room ----
    public static readonly Color Background = new(0.03f, 0.15f, 0.09f);
    public static readonly Color Bar = new(0.02f, 0.09f, 0.05f, 0.95f);
    public static readonly Color Panel = new(0.06f, 0.2f, 0.12f);
    public static readonly Color PanelDeep = new(0.04f, 0.13f, 0.08f);
    /// <summary>
    /// Black at 0.55 opacity: with ordinary blending, what lies underneath keeps 45 percent of its
    /// brightness, dimmed but still visible.
    /// </summary>
    public static readonly Color Overlay = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Gold = new(0.98f, 0.8f, 0.3f);
    public static readonly Color GoldDeep = new(0.78f, 0.58f, 0.16f);
    public static readonly Color Text = new(0.96f, 0.95f, 0.9f);
    public static readonly Color Dim = new(0.7f, 0.78f, 0.72f);
    /// <summary>
    /// Near-black, for text on a gold face, where the light Text colour would be hard to read.
    /// </summary>
    public static readonly Color Ink = new(0.1f, 0.08f, 0.03f);
    public static readonly Color Field = new(0.02f, 0.08f, 0.05f);
    public static readonly Color FieldBorder = new(0.45f, 0.55f, 0.45f);
    public static readonly Color Placeholder = new(0.45f, 0.52f, 0.47f);
    public static readonly Color Button = new(0.14f, 0.4f, 0.24f);
    /// <summary>
    /// A translucent white takes its tint from the face beneath, so one edge colour suits buttons
    /// of different colours.
    /// </summary>
    public static readonly Color ButtonEdge = new(1f, 1f, 1f, 0.3f);
    public static readonly Color Quiet = new(0.2f, 0.24f, 0.22f);
    /// <summary>
    /// Adds just a slight lift: over Panel the green part goes from 0.2 to about 0.25 (0.2 × 0.94 +
    /// 0.06).
    /// </summary>
    public static readonly Color Stripe = new(1f, 1f, 1f, 0.06f);
    public static readonly Color Win = new(0.9f, 0.68f, 0.2f);

    // ---- the table ----
    public static readonly Color Felt = new(0.05f, 0.33f, 0.17f);
    public static readonly Color FeltDark = new(0.03f, 0.25f, 0.12f);
    public static readonly Color Rail = new(0.36f, 0.22f, 0.1f);
    /// <summary>
    /// Darkens the felt without hiding it: the green part of Felt, 0.33, shows as about 0.18
    /// beneath it.
    /// </summary>
    public static readonly Color TablePanel = new(0f, 0f, 0f, 0.45f);
    public static readonly Color TablePanelSolid = new(0.07f, 0.12f, 0.09f, 0.96f);
    public static readonly Color TableText = new(0.96f, 0.96f, 0.92f);
    public static readonly Color TableDim = new(0.75f, 0.8f, 0.75f);
    public static readonly Color TableButton = new(0.16f, 0.42f, 0.26f);
    public static readonly Color TableButtonEdge = new(1f, 1f, 1f, 0.35f);
    public static readonly Color PlayButton = new(0.8f, 0.55f, 0.12f);
    public static readonly Color TableQuiet = new(0.25f, 0.25f, 0.28f);
    public static readonly Color Pass = new(1f, 0.45f, 0.35f);
    public static readonly Color Turn = new(1f, 0.86f, 0.2f);

    // ---- the message box ----
    public static readonly Color MessageFace = new(0.08f, 0.08f, 0.1f, 0.92f);
    public static readonly Color MessageEdge = new(0.95f, 0.8f, 0.35f);

    public const float Margin = 32f;
    public const float TitleSize = 34f;
    public const float HeadingSize = 26f;
    /// <summary>
    /// RoomButton, TextField, Tab and CheckBox take this size, so they change together; FeltButton
    /// sets its own 22 and does not follow.
    /// </summary>
    public const float BodySize = 22f;
    public const float SmallSize = 18f;

    /// <summary>A button of the account screens; <c>with { Face = Theme.Gold, Ink = Theme.Ink }</c> for the main one.</summary>
    public static readonly ButtonLook RoomButton = new()
    {
        Face = Button, Edge = ButtonEdge, EdgeWidth = 1.5f, Ink = Text, FontSize = BodySize, Inset = 4f,
    };

    /// <summary>A text-only button (a link).</summary>
    public static readonly ButtonLook Link = new() { Face = Color.Clear, Ink = Gold, FontSize = SmallSize, Inset = 0f };

    /// <summary>A button on the felt.</summary>
    public static readonly ButtonLook FeltButton = new()
    {
        Face = TableButton, Edge = TableButtonEdge, EdgeWidth = 1.5f, Ink = TableText, FontSize = 22f, Inset = 4f,
    };

    /// <summary>
    /// The length limit of 64 belongs to the look, so it comes along wherever the look is used
    /// unchanged.
    /// </summary>
    public static readonly FieldLook TextField = new()
    {
        Face = Field, Edge = FieldBorder, EdgeWidth = 1.5f, Ink = Text, PlaceholderInk = Placeholder, FontSize = BodySize,
        MaxLength = 64,
    };

    public static readonly SwitchLook Tab = new()
    {
        Face = PanelDeep, Edge = FieldBorder, EdgeWidth = 1f, Mark = Gold, Ink = Text, FontSize = BodySize,
    };

    /// <summary>A check box: a dark field with a gold mark.</summary>
    public static readonly SwitchLook CheckBox = new()
    {
        Face = Field, Edge = FieldBorder, EdgeWidth = 1.5f, Mark = Gold, Ink = Text, FontSize = BodySize,
    };
}
