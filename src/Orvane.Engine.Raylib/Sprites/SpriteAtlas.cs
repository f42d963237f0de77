using Orvane.Engine.Raylib.Painting;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// Every generated sprite in one GPU texture, painted once at start-up (after the window opened).
/// Sampled bilinearly with mipmaps, so cards stay smooth at any size they are drawn.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly IReadOnlyDictionary<string, AtlasRegion> _regions;
    private bool _disposed;

    private SpriteAtlas(Texture2D texture, IReadOnlyDictionary<string, AtlasRegion> regions)
    {
        Texture = texture;
        _regions = regions;
    }

    public Texture2D Texture { get; }

    public IEnumerable<string> Names => _regions.Keys;

    public static SpriteAtlas Build(CanvasText text)
    {
        var (picture, regions) = SpriteCatalogue.Pack(SpriteCatalogue.PaintAll(text));
        return new SpriteAtlas(Upload(picture), regions);
    }

    /// <summary>A canvas as a texture of its own (for sprites painted after start-up).</summary>
    public static Texture2D Upload(Canvas picture)
    {
        Image image = CanvasImage.ToImage(picture);
        try
        {
            Texture2D texture = RL.LoadTextureFromImage(image);
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public bool TryGet(string name, out AtlasRegion region) => _regions.TryGetValue(name, out region);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RL.UnloadTexture(Texture);
    }
}
