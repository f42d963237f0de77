namespace Orvane.Engine.Resources;

/// <summary>A picture known by its resource path and its size in pixels. Backends derive from it to carry
/// their texture (and atlas cell); the headless provider hands out plain sprites without pixels.</summary>
public class Sprite
{
    public Sprite(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The normalised resource path ("Avatar/av_3", "Cards/14").</summary>
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => Name;
}
