using System.Globalization;

namespace Orvane.Engine.Resources;

/// <summary>The catalogue of sprite paths the program generates, shared by every sprite provider so that
/// the headless host and the window know the same names and sizes.
/// Paths are case-sensitive and a leading '/' is ignored:
/// "Cards/1".."Cards/52" (faces), "Cards4/N" (the four-colour faces of clubs and diamonds), "Cards/back", "Avatar/av_N" (N = 0..99), "Avatar/av_empty",
/// "Avatar/av_fill", "Sprites/bid_N" (any stake N from 1 up), "UI/white", "UI/ring", and the interface
/// pieces of <see cref="InterfacePieces"/> ("UI/felt", "UI/panel", "Cards/highlight" ...).</summary>
public static class StandardSprites
{
    public const int CardWidth = 80;
    public const int CardHeight = 112;
    public const int AvatarSize = 96;
    public const int BadgeWidth = 120;
    public const int BadgeHeight = 72;
    public const int MaxAvatarNumber = 99;

    public const string CardBack = "Cards/back";
    public const string White = "UI/white";
    public const string Ring = "UI/ring";
    public const string AvatarEmpty = "Avatar/av_empty";
    public const string AvatarFill = "Avatar/av_fill";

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

    /// <summary>The fixed interface pieces, in painting order, with the size every backend gives them.</summary>
    public static readonly IReadOnlyList<(string Path, int Width, int Height)> InterfacePieces =
    [
        (CardHighlight, CardWidth, CardHeight),
        (AvatarFrame, AvatarSize + 8, AvatarSize + 8),
        (Felt, 320, 180),
        (Button, 48, 48),
        (Panel, 64, 64),
        (Input, 32, 32),
        (ToggleOff, 36, 36),
        (ToggleOn, 36, 36),
        (Highlight, 48, 48),
        (Glow, 64, 64),
    ];

    // Every path that names one picture by itself, without a number. A plain dictionary: a frozen one would load
    // an assembly of its own (most of a megabyte resident) for a score of entries.
    private static readonly Dictionary<string, SpriteSpec> FixedSprites = new Dictionary<string, SpriteSpec>(StringComparer.Ordinal)
    {
        [CardBack] = new(SpriteKind.CardBack, 0, CardWidth, CardHeight),
        [White] = new(SpriteKind.White, 0, 8, 8),
        [Ring] = new(SpriteKind.Ring, 0, 128, 128),
        [AvatarEmpty] = new(SpriteKind.AvatarEmpty, 0, AvatarSize, AvatarSize),
        [AvatarFill] = new(SpriteKind.AvatarFill, 0, AvatarSize, AvatarSize),
    }.Concat(InterfacePieces.Select(p => KeyValuePair.Create(p.Path, new SpriteSpec(SpriteKind.Interface, 0, p.Width, p.Height))))
        .ToDictionary(StringComparer.Ordinal);

    private static readonly Dictionary<string, SpriteSpec>.AlternateLookup<ReadOnlySpan<char>> FixedBySpan =
        FixedSprites.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The path of the face of card value 1..52.</summary>
    public static string CardFace(int value) => string.Create(CultureInfo.InvariantCulture, $"Cards/{value}");

    /// <summary>The path of the face of card value 1..52 in the two-colour or the four-colour deck. Only clubs and
    /// diamonds change colour there; hearts and spades share the standard faces.</summary>
    public static string CardFace(int value, bool fourColour) =>
        fourColour && ChangesInFourColours(value) ? string.Create(CultureInfo.InvariantCulture, $"{FourColourPrefix}{value}") : CardFace(value);

    /// <summary>Clubs (1..13) and diamonds (27..39): the suits the four-colour deck paints in colours of their own.</summary>
    public static bool ChangesInFourColours(int value) => value is >= 1 and <= 13 or >= 27 and <= 39;

    private const string FourColourPrefix = "Cards4/";

    public static string Avatar(int number) => string.Create(CultureInfo.InvariantCulture, $"Avatar/av_{number}");

    public static string StakeBadge(int stake) => string.Create(CultureInfo.InvariantCulture, $"Sprites/bid_{stake}");

    /// <summary>Drops the leading '/' that some callers put before a resource path.</summary>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.StartsWith('/') ? path.TrimStart('/') : path;
    }

    /// <summary>Tells what a (normalised or not) path stands for; false when no standard sprite has it.</summary>
    public static bool TryDescribe(string path, out SpriteSpec spec)
    {
        ArgumentNullException.ThrowIfNull(path);
        ReadOnlySpan<char> p = path.AsSpan().TrimStart('/');
        if (FixedBySpan.TryGetValue(p, out spec))
            return true;
        if (TryNumber(p, "Cards/", out int card) && card is >= 1 and <= 52)
        {
            spec = new(SpriteKind.CardFace, card, CardWidth, CardHeight);
            return true;
        }
        if (TryNumber(p, FourColourPrefix, out int recoloured) && ChangesInFourColours(recoloured))
        {
            spec = new(SpriteKind.CardFaceFourColour, recoloured, CardWidth, CardHeight);
            return true;
        }
        if (TryNumber(p, "Avatar/av_", out int avatar) && avatar <= MaxAvatarNumber)
        {
            spec = new(SpriteKind.Avatar, avatar, AvatarSize, AvatarSize);
            return true;
        }
        if (TryNumber(p, "Sprites/bid_", out int stake) && stake >= 1)
        {
            spec = new(SpriteKind.StakeBadge, stake, BadgeWidth, BadgeHeight);
            return true;
        }
        return false;
    }

    // Plain decimal digits only: "Cards/+1" or "Cards/01" are not card paths.
    private static bool TryNumber(ReadOnlySpan<char> path, string prefix, out int number)
    {
        number = 0;
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        ReadOnlySpan<char> digits = path[prefix.Length..];
        if (digits.IsEmpty || digits.Length > 9 || (digits.Length > 1 && digits[0] == '0'))
            return false;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9')
                return false;
        }
        number = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }
}
