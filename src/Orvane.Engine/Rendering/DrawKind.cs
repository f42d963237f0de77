namespace Orvane.Engine.Rendering;

/// <summary>What one draw command paints.</summary>
public enum DrawKind : byte
{
    /// <summary>A solid rectangle in <see cref="DrawCommand.Color"/>.</summary>
    FilledRect,
    /// <summary>A rectangle border of <see cref="DrawCommand.Thickness"/> pixels.</summary>
    RectOutline,
    /// <summary>A sprite (or the part of it given by <see cref="DrawCommand.Uv"/>) tinted by the colour.</summary>
    Sprite,
    /// <summary>A text laid out inside the command's rectangle.</summary>
    Text,
}
