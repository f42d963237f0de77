using Raylib_cs;

namespace Orvane.Engine.Raylib.Painting;

using Color = Raylib_cs.Color;

/// <summary>Moves a <see cref="Canvas"/> into a raylib image (CPU memory; no GPU needed) for upload or export.</summary>
public static class CanvasImage
{
    /// <summary>A new RGBA image holding the canvas; the caller unloads it.</summary>
    public static unsafe Image ToImage(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        Image image = RL.GenImageColor(canvas.Width, canvas.Height, new Color(0, 0, 0, 0));
        canvas.Pixels.CopyTo(new Span<Color>(image.Data, canvas.Width * canvas.Height));
        return image;
    }
}
