using Orvane.Engine.Resources;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// Paths of the sprites this backend paints beyond the engine's standard catalogue
/// (<see cref="StandardSprites"/>): table felt, buttons, panels, input boxes, toggles and glows.
/// </summary>
public static class SpriteNames
{
    public const string CardHighlight = "Cards/highlight";
    public const string Felt = "UI/felt";
    public const string Button = "UI/button";
    public const string Panel = "UI/panel";
    public const string Input = "UI/input";
    public const string ToggleOff = "UI/toggle_off";
    public const string ToggleOn = "UI/toggle_on";
    public const string Highlight = "UI/highlight";
    public const string AvatarFrame = "UI/avatar_frame";
    public const string Glow = "UI/glow";

    /// <summary>The stakes whose badges are painted at start-up; a badge for any other stake is painted when first asked for.</summary>
    public static readonly IReadOnlyList<int> CommonStakes = [100, 500, 1000, 2000, 5000, 10000, 20000, 40000];

    /// <summary>The avatars painted at start-up; higher numbers reuse these faces (see <see cref="AvatarPainter"/>).</summary>
    public const int AvatarCount = 9;
}
