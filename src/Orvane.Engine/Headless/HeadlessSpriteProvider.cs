using Orvane.Engine.Backend;
using Orvane.Engine.Resources;

namespace Orvane.Engine.Headless;

/// <summary>Knows every standard sprite path with its size, without pixels; tests can add more by name.</summary>
public sealed class HeadlessSpriteProvider : ISpriteProvider
{
    private readonly Dictionary<string, Sprite> _extra = new(StringComparer.Ordinal);

    public void Add(string path, int width, int height)
    {
        string name = StandardSprites.Normalize(path);
        _extra[name] = new Sprite(name, width, height);
    }

    public Sprite? Find(string path)
    {
        if (_extra.TryGetValue(path, out Sprite? sprite))
            return sprite;
        return StandardSprites.TryDescribe(path, out SpriteSpec spec) ? new Sprite(path, spec.Width, spec.Height) : null;
    }
}
