using Orvane.Engine.Rendering;

namespace Orvane.Engine.Widgets;

/// <summary>A component that paints its node's rectangle. Painted in tree order (parents under children,
/// earlier siblings under later ones), only while enabled on an active, visible node.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer hits, so that it covers what lies beneath it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Darkening applied by a button on the same node while pressed or not interactable.</summary>
    internal Color Tint { get; set; } = Color.White;

    internal Color EffectiveColor => Tint == Color.White ? Color : Color.Multiply(Tint);

    /// <summary>Adds this graphic's commands to the frame. Main thread, during the draw pass.</summary>
    internal abstract void Paint(in PaintContext context, DrawList list);
}
