/*
 * Queues up to two draw commands for its node, the fill before the border, leaving out either one
 * that would not show.
 */
using Orvane.Engine.Rendering;

namespace Orvane.Engine.Widgets;

/// <summary>A solid rectangle with an optional border: panel backgrounds, bars, overlays that block clicks.</summary>
public sealed class Box : Graphic
{
    public Color BorderColor { get; set; } = Color.Clear;
    /// <summary>
    /// Zero or less draws no border, whatever BorderColor is.
    /// </summary>
    public float BorderThickness { get; set; }

    internal override void Paint(in PaintContext context, DrawList list)
    {
        Color fill = EffectiveColor;
        if (fill.A > 0f)
        {
            ref DrawCommand cmd = ref list.Add();
            cmd.Kind = DrawKind.FilledRect;
            context.Place(ref cmd, Node, fill);
        }
        if (BorderThickness > 0f && BorderColor.A > 0f)
        {
            ref DrawCommand border = ref list.Add();
            border.Kind = DrawKind.RectOutline;
            // Takes BorderColor as it is, not through EffectiveColor, so a button's tint changes
            // the fill only.
            context.Place(ref border, Node, BorderColor);
            border.Thickness = BorderThickness;
        }
    }
}
