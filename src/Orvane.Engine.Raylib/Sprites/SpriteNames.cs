using System.Globalization;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>The paths under which the generated sprites are found in the resource store.</summary>
public static class SpriteNames
{
    public const string CardBack = "Cards/back";
    public const string CardHighlight = "Cards/highlight";
    public const string AvatarEmpty = "/Avatar/av_empty";
    public const string AvatarFilled = "/Avatar/av_fill";
    public const string GenericStake = "Sprites/bid";
    public const string White = "UI/white";
    public const string Felt = "UI/felt";
    public const string Button = "UI/button";
    public const string Panel = "UI/panel";
    public const string Input = "UI/input";
    public const string ToggleOff = "UI/toggle_off";
    public const string ToggleOn = "UI/toggle_on";
    public const string Highlight = "UI/highlight";
    public const string AvatarFrame = "UI/avatar_frame";
    public const string Glow = "UI/glow";

    public const string AvatarPrefix = "/Avatar/av_";
    public const string StakePrefix = "Sprites/bid_";

    /// <summary>The stakes that have a picture of their own; any other stake shows <see cref="GenericStake"/>.</summary>
    public static readonly IReadOnlyList<int> Stakes = [100, 500, 1000, 2000, 5000, 10000, 20000, 40000];

    public const int AvatarCount = 9;

    /// <summary>The face of card value 1 to 52 (clubs ace..king, hearts, diamonds, spades).</summary>
    public static string CardFace(int value)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 52);
        return "Cards/" + value.ToString(CultureInfo.InvariantCulture);
    }

    public static string Avatar(int number) => AvatarPrefix + number.ToString(CultureInfo.InvariantCulture);

    public static string Stake(int stake) => StakePrefix + stake.ToString(CultureInfo.InvariantCulture);
}
