/*
 * Turns a signed number into screen text by splitting off the sign, so the grouping and
 * ten-thousand formatters handle only unsigned magnitudes.
 */
using System.Globalization;
using System.Text;

namespace Orvane;

/// <summary>The two number formats of the screens. A negative number is its magnitude's text after a minus sign.</summary>
internal static class NumberText
{
    private const ulong MoneyUnit = 10000;

    public static string Format(NumberFormat format, long num) => format switch
    {
        NumberFormat.Normal => Signed(num, Grouped),
        NumberFormat.Money => Signed(num, Money),
        _ => string.Empty,
    };

    private static string Signed(long num, Func<ulong, string> magnitudeText) =>
        num < 0 ? "-" + magnitudeText(Magnitude(num)) : magnitudeText((ulong)num);

    // Written so that long.MinValue has a magnitude too.
    private static ulong Magnitude(long num) => (ulong)(-(num + 1)) + 1;

    private static string Grouped(ulong magnitude)
    {
        string digits = magnitude.ToString(CultureInfo.InvariantCulture);
        var text = new StringBuilder(digits.Length + digits.Length / 3);
        for (int i = 0; i < digits.Length; i++)
        {
            int fromEnd = digits.Length - i;
            // A comma goes before a digit when a multiple of three digits remains, never before
            // the first: 1234567 gets one at i = 1 (six left) and i = 4 (three left).
            if (i > 0 && fromEnd % 3 == 0)
                text.Append(',');
            text.Append(digits[i]);
        }
        return text.ToString();
    }

    private static string Money(ulong magnitude)
    {
        ulong units = magnitude / MoneyUnit;
        ulong rest = magnitude % MoneyUnit;
        // The unit text ends in a space even when no rest follows: 20000 gives "2만 ", while 12345
        // gives "1만 2345". The rest is not zero-padded, so 10005 gives "1만 5".
        string first = magnitude >= MoneyUnit ? units.ToString(CultureInfo.InvariantCulture) + "만 " : string.Empty;
        string second = rest != 0 ? rest.ToString(CultureInfo.InvariantCulture) : string.Empty;
        string text = first + second;
        // Both parts are empty only for zero.
        return text.Length == 0 ? "0" : text;
    }
}
