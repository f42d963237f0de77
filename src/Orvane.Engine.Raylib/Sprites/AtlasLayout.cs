namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// Places rectangles on shelves in one atlas, tallest first, with a gap around each so that
/// bilinear and mipmap sampling never bleed a neighbour into a sprite.
/// </summary>
public static class AtlasLayout
{
    public const int Padding = 4;

    /// <summary>
    /// The atlas is only as tall as its content, rounded up to a multiple of this. Every 2x2 block of the first
    /// six mipmap levels then averages the same pixels as in a texture of the next power of two, so a sprite
    /// drawn at any scale down to 1/64 samples what it would there, and no texture memory holds empty rows.
    /// </summary>
    public const int HeightStep = 64;

    /// <summary>The top-left corner of each rectangle (in input order) and the atlas size: the given width, and the
    /// height of the content rounded up to <paramref name="heightStep"/>. <paramref name="padding"/> pixels lie
    /// between neighbours and along the edges.</summary>
    public static (IReadOnlyList<(int X, int Y)> Places, int Width, int Height) Pack(
        IReadOnlyList<(int Width, int Height)> sizes, int atlasWidth = 2048, int padding = Padding, int heightStep = HeightStep)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(heightStep);
        var places = new (int X, int Y)[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width);
        int x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w + (2 * padding) > atlasWidth)
                throw new ArgumentException($"A sprite {w} pixels wide does not fit an atlas {atlasWidth} wide.", nameof(sizes));
            if (x + w + padding > atlasWidth)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }

            places[i] = (x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }

        int content = Math.Max(1, y + shelf + padding);
        int height = (content + heightStep - 1) / heightStep * heightStep;
        return (places, atlasWidth, height);
    }
}
