namespace Orvane.Engine.Widgets;

/// <summary>How <see cref="WidgetLayout.Field"/> paints a text field: its face (a solid colour with an edge, or a
/// sprite), the text and the placeholder.</summary>
public sealed record FieldLook
{
    public Color Face { get; init; } = Color.White;

    /// <summary>A sprite path for the face, tinted by <see cref="Face"/>; none paints a solid rectangle.</summary>
    public string? FaceSprite { get; init; }

    public Color? Edge { get; init; }
    public float EdgeWidth { get; init; } = 1.5f;
    public Color Ink { get; init; } = Color.Black;

    /// <summary>The placeholder's colour; none keeps the field's own.</summary>
    public Color? PlaceholderInk { get; init; }

    public float FontSize { get; init; } = 22f;

    /// <summary>The most characters the field takes; none keeps the field's own limit.</summary>
    public int? MaxLength { get; init; }
}
