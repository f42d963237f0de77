using Orvane.Engine.Resources;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// Which of the numbered sprites of the engine's catalogue (<see cref="StandardSprites"/>) this backend
/// paints at start-up; the paths themselves, the interface pieces included, are the catalogue's.
/// </summary>
public static class SpriteNames
{
    /// <summary>The stakes whose badges are painted at start-up; a badge for any other stake is painted when first asked for.</summary>
    public static readonly IReadOnlyList<int> CommonStakes = [100, 500, 1000, 2000, 5000, 10000, 20000, 40000];

    /// <summary>The avatars painted at start-up; higher numbers reuse these faces (see <see cref="AvatarPainter"/>).</summary>
    public const int AvatarCount = 9;
}
