namespace Orvane.Engine.Widgets;

/// <summary>How <see cref="WidgetLayout.Button(Node, string, ButtonLook, Action?, Input.Key)"/> paints a button: a face (a solid colour, or a sprite tinted by it),
/// an optional edge and a centred caption inset from the sides.</summary>
public sealed record ButtonLook
{
    public Color Face { get; init; } = Color.White;

    /// <summary>A sprite path for the face, tinted by <see cref="Face"/>; none paints a solid rectangle.</summary>
    public string? FaceSprite { get; init; }

    /// <summary>The edge round a solid face; none leaves it without one.</summary>
    public Color? Edge { get; init; }

    public float EdgeWidth { get; init; } = 1.5f;
    public Color Ink { get; init; } = Color.White;
    public float FontSize { get; init; } = 22f;

    /// <summary>Space kept free on the left and the right of the caption.</summary>
    public float Inset { get; init; } = 4f;
}
