namespace Orvane.Engine.Raylib.Sprites;

/// <summary>Where a sprite sits in the atlas, in pixels; <paramref name="Border"/> &gt; 0 for nine-slice sprites.</summary>
public readonly record struct AtlasRegion(int X, int Y, int Width, int Height, int Border);
