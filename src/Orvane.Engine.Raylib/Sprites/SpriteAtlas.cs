using System.Runtime.InteropServices;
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

    /// <summary>Sends a packed picture with its mipmaps to the GPU (main thread, window open).</summary>
    public static SpriteAtlas Upload(AtlasPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return new SpriteAtlas(Upload(picture.Rgba, picture.Width, picture.Height, picture.Mipmaps), picture.Regions);
    }

    /// <summary>A canvas as a texture of its own (for sprites painted after start-up), its mipmaps made on the
    /// processor: the software renderer's own mipmapping compiles shaders for it first, which takes a good part
    /// of a second the first time.</summary>
    public static Texture2D Upload(Canvas picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        byte[] chain = Mipmaps.Chain(MemoryMarshal.AsBytes(picture.Pixels), picture.Width, picture.Height);
        return Upload(chain, picture.Width, picture.Height, Mipmaps.Count(picture.Width, picture.Height));
    }

    private static unsafe Texture2D Upload(byte[] rgba, int width, int height, int levels)
    {
        fixed (byte* pixels = rgba)
        {
            // The image only borrows the managed pixels for the upload; raylib copies them to the GPU.
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D texture = RL.LoadTextureFromImage(image);
            if (levels <= 1) RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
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
