using Orvane.Engine.Rendering;

namespace Orvane.Engine.Widgets;

/// <summary>A text drawn inside the node's rectangle. Does not take pointer hits unless asked to.</summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;
    public float FontSize { get; set; } = 24f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; }

    internal override void Paint(in PaintContext context, DrawList list)
    {
        if (string.IsNullOrEmpty(Text))
            return;
        ref DrawCommand cmd = ref list.Add();
        cmd.Kind = DrawKind.Text;
        context.Place(ref cmd, Node, EffectiveColor);
        cmd.Text = Text;
        cmd.FontSize = FontSize * (Node.Size.Y > 0f ? cmd.Size.Y / Node.Size.Y : 1f);
        cmd.Align = Alignment;
        cmd.Wrap = Wrap;
    }
}
