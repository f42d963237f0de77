namespace Orvane.Engine.Widgets;

/// <summary>How <see cref="WidgetLayout.Tab"/> and <see cref="WidgetLayout.Check"/> paint a switch: the face, the
/// mark shown while it is on, and the caption. A sprite path, where given, is tinted by the colour beside it.</summary>
public sealed record SwitchLook
{
    public Color Face { get; init; } = Color.White;
    public string? FaceSprite { get; init; }
    public Color? Edge { get; init; }
    public float EdgeWidth { get; init; } = 1f;
    public Color Mark { get; init; } = Color.White;
    public string? MarkSprite { get; init; }
    public Color Ink { get; init; } = Color.White;
    public float FontSize { get; init; } = 22f;
}
