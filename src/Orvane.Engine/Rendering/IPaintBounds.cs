namespace Orvane.Engine.Rendering;

/// <summary>Where a draw command can leave pixels: a screen-aligned rectangle in design pixels that holds
/// everything the command paints (empty when it paints nothing). It may be larger than the ink, never smaller.</summary>
public interface IPaintBounds
{
    Rect Of(in DrawCommand command);
}
