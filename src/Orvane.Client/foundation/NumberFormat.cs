namespace Orvane;

/// <summary>How <see cref="Global.FormatNumber(NumberFormat, long)"/> writes a number.</summary>
public enum NumberFormat
{
    /// <summary>Decimal digits grouped by three with ",": 1,234,567.</summary>
    Normal = 0,

    /// <summary>Units of ten thousand ("만") and the rest: 12345 is "1만 2345".</summary>
    Money = 1,
}
