using Orvane.Engine.Resources;

namespace Orvane.Engine.Backend;

/// <summary>Finds a sprite by its normalised path (no leading '/'); null when there is none.
/// Called on the main thread; the engine caches the answers, so a path is asked for at most once.</summary>
public interface ISpriteProvider
{
    Sprite? Find(string path);
}
