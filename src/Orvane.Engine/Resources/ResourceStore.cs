using Orvane.Engine.Backend;

namespace Orvane.Engine.Resources;

/// <summary>Sprites by path ("/Avatar/av_3", "Sprites/bid_1000", "Cards/14"); a leading '/' is ignored and a
/// missing path gives null. Answers are cached, so loading the same path every frame costs a lookup.
/// Main thread only.</summary>
public sealed class ResourceStore
{
    private readonly ISpriteProvider _provider;
    private readonly Dictionary<string, Sprite?> _cache = new(StringComparer.Ordinal);

    internal ResourceStore(ISpriteProvider provider) => _provider = provider;

    public Sprite? LoadSprite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_cache.TryGetValue(path, out Sprite? sprite))
            return sprite;
        // "/Cards/1" and "Cards/1" are one sprite: the provider is asked once per normalised path.
        string name = StandardSprites.Normalize(path);
        if (!_cache.TryGetValue(name, out sprite))
        {
            sprite = name.Length == 0 ? null : _provider.Find(name);
            _cache[name] = sprite;
        }
        _cache[path] = sprite;
        return sprite;
    }
}
