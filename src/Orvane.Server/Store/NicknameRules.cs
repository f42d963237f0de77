using System.Globalization;
using System.Text;

namespace Orvane.Server.Store;

/// <summary>
/// What a name other players see may hold: letters, marks, digits, punctuation, symbols and the plain
/// space between words. Control, format (zero-width and direction marks such as U+200B and U+202E),
/// line and paragraph separators, surrogates, private-use and unassigned characters are refused by their
/// Unicode category, and so is every space but U+0020, so that a name cannot hide text, look empty or
/// reverse what follows it.
/// </summary>
public static class NicknameRules
{
    public const int MaxLength = 32;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxLength || name.Trim().Length != name.Length)
            return false;
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            // A lone surrogate is no character at all.
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done || !IsAllowed(rune))
                return false;
            rest = rest[used..];
        }
        return true;
    }

    private static bool IsAllowed(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned => false,
        UnicodeCategory.SpaceSeparator => rune.Value == ' ',
        _ => true,
    };
}
