using System.Numerics;
using Orvane.Engine.Rendering;
using Orvane.Engine.Resources;

namespace Orvane.Engine.Widgets;

/// <summary>Shows a sprite stretched over the node's rectangle, tinted by <see cref="Graphic.Color"/>, optionally
/// only in part (<see cref="FillAmount"/>). Without a sprite nothing is drawn, but the image still takes hits.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }

    /// <summary>How much of the image shows, 0 to 1 (values outside are clamped when drawn).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : value;
    }

    internal override void Paint(in PaintContext context, DrawList list)
    {
        if (Sprite is null)
            return;
        float fill = Math.Clamp(_fillAmount, 0f, 1f);
        if (FillMethod != FillMethod.None && fill <= 0f)
            return;
        ref DrawCommand cmd = ref list.Add();
        cmd.Kind = DrawKind.Sprite;
        context.Place(ref cmd, Node, EffectiveColor);
        cmd.Sprite = Sprite;
        switch (FillMethod)
        {
            case FillMethod.Horizontal when fill < 1f:
                CutHorizontal(ref cmd, fill);
                cmd.FillAmount = fill;
                break;
            case FillMethod.Vertical when fill < 1f:
                CutVertical(ref cmd, fill);
                cmd.FillAmount = fill;
                break;
            case FillMethod.Radial360 when fill < 1f:
                cmd.Fill = FillMethod.Radial360;
                cmd.FillAmount = fill;
                break;
        }
    }

    // The pivot point stays where it is, so the pivot is re-expressed in the cut quad's size.
    private void CutHorizontal(ref DrawCommand cmd, float fill)
    {
        float px = cmd.Pivot.X;
        bool fromLeft = FillOrigin == FillOrigin.Start;
        cmd.Pivot = new Vector2(fromLeft ? px / fill : (px - 1f + fill) / fill, cmd.Pivot.Y);
        cmd.Size = new Vector2(cmd.Size.X * fill, cmd.Size.Y);
        cmd.Uv = fromLeft ? new Rect(0f, 0f, fill, 1f) : new Rect(1f - fill, 0f, fill, 1f);
    }

    private void CutVertical(ref DrawCommand cmd, float fill)
    {
        float py = cmd.Pivot.Y;
        bool fromBottom = FillOrigin == FillOrigin.Start;
        cmd.Pivot = new Vector2(cmd.Pivot.X, fromBottom ? (py - 1f + fill) / fill : py / fill);
        cmd.Size = new Vector2(cmd.Size.X, cmd.Size.Y * fill);
        cmd.Uv = fromBottom ? new Rect(0f, 1f - fill, 1f, fill) : new Rect(0f, 0f, 1f, fill);
    }
}
