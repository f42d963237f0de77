/*
 * Holds the table screen's palette as shared read-only colours with components from 0 to 1; a
 * fourth component, where given, is the opacity. TableWidgets falls back to Text and ButtonFace
 * when its caller names no colour, so changing those two recolours such labels and buttons.
 */
using Orvane.Engine;

namespace Orvane.Module.Poker13;

/// <summary>Colours of the table screen.</summary>
internal static class TableStyle
{
    public static readonly Color Felt = new(0.05f, 0.33f, 0.17f);
    public static readonly Color FeltDark = new(0.03f, 0.25f, 0.12f);
    public static readonly Color Rail = new(0.36f, 0.22f, 0.1f);
    public static readonly Color Gold = new(0.98f, 0.8f, 0.3f);
    /// <summary>
    /// At 0.45 opacity what lies behind shows through, unlike the nearly opaque PanelSolid.
    /// </summary>
    public static readonly Color Panel = new(0f, 0f, 0f, 0.45f);
    public static readonly Color PanelSolid = new(0.07f, 0.12f, 0.09f, 0.96f);
    public static readonly Color Text = new(0.96f, 0.96f, 0.92f);
    public static readonly Color Dim = new(0.75f, 0.8f, 0.75f);
    public static readonly Color ButtonFace = new(0.16f, 0.42f, 0.26f);
    public static readonly Color ButtonPlay = new(0.8f, 0.55f, 0.12f);
    public static readonly Color ButtonQuiet = new(0.25f, 0.25f, 0.28f);
    public static readonly Color Pass = new(1f, 0.45f, 0.35f);
    public static readonly Color Turn = new(1f, 0.86f, 0.2f);
}
