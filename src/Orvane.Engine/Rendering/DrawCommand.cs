using System.Numerics;
using Orvane.Engine.Resources;

namespace Orvane.Engine.Rendering;

/// <summary>One paint operation in design pixels (1280x720, y down).
/// The quad is <see cref="Size"/> large, its pivot point (<see cref="Pivot"/>, 0..1 of the size) placed at
/// <see cref="Position"/>, rotated by <see cref="Rotation"/> degrees clockwise about that point — the shape
/// of raylib's DrawTexturePro (dest = Position/Size, origin = Pivot * Size).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Pivot;
    public float Rotation;
    /// <summary>Tint (sprites), fill colour (rectangles) or text colour; alpha already includes the node's group alpha.</summary>
    public Color Color;

    /// <summary>Sprite to draw for <see cref="DrawKind.Sprite"/>.</summary>
    public Sprite? Sprite;
    /// <summary>The part of the sprite to draw, in 0..1 of its size; linear fills are already applied here and in the quad.</summary>
    public Rect Uv;
    /// <summary>Set only when the backend must cut the sprite itself (radial fills).</summary>
    public FillMethod Fill;
    /// <summary>How much of a partly filled image shows (0..1, above 0 only for a partial fill of any method):
    /// a change of this alone is progress, which the window may show at a lower rate than motion.</summary>
    public float FillAmount;

    public string? Text;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Break lines at spaces to stay inside the width.</summary>
    public bool Wrap;

    /// <summary>Border width of <see cref="DrawKind.RectOutline"/>.</summary>
    public float Thickness;

    /// <summary>When set, nothing may be painted outside <see cref="ClipRect"/> (screen-aligned).</summary>
    public bool Clip;
    public Rect ClipRect;
}
