using Orvane.Engine.Resources;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>A sprite with its texture and the pixels of it that hold the picture.</summary>
public sealed class RaylibSprite : Sprite
{
    public RaylibSprite(string name, int width, int height, Texture2D texture, Rectangle source, int border)
        : base(name, width, height)
    {
        Texture = texture;
        Source = source;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The picture's cell in <see cref="Texture"/>, in texture pixels.</summary>
    public Rectangle Source { get; }

    /// <summary>Nine-slice corner size in texture pixels; 0 when the sprite simply stretches.</summary>
    public int Border { get; }
}
