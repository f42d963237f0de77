using System.Globalization;

namespace Orvane.Testing;

/// <summary>Bytes as spaced upper-case hex ("0D 00 00 00"), both ways.</summary>
public static class Hex
{
    public static string Format(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes) switch
    {
        "" => "(none)",
        var hex => string.Join(' ', Enumerable.Range(0, hex.Length / 2).Select(i => hex.Substring(i * 2, 2))),
    };

    /// <summary>Parses hex digits; spaces, dashes and line breaks between bytes are ignored.</summary>
    public static byte[] Parse(string hex)
    {
        var digits = new string(hex.Where(c => !char.IsWhiteSpace(c) && c != '-').ToArray());
        if (digits.Length % 2 != 0)
            throw new FormatException($"odd number of hex digits in \"{hex}\"");
        return Enumerable.Range(0, digits.Length / 2)
            .Select(i => byte.Parse(digits.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture))
            .ToArray();
    }
}
