using Orvane.Net.Message.Poker13;

namespace Orvane.Benchmarks.Codec;

/// <summary>The message bodies the codec suites encode and decode, with typical values.</summary>
internal static class Samples
{
    public static ResGameResult GameResult() => new()
    {
        players = 4,
        seats = [0, 1, 2, 3],
        iswinner = [1, 0, 0, 0],
        winmoney = [1_530_000, -510_000, -470_000, -550_000],
        gamemoney = ["12,530,000", "3,490,000", "870,500", "22,450,000"],
        score = [0, 9, 8, 11],
    };

    public static ResUpdateCards UpdateCards() => new()
    {
        seats = [0, 1, 2, 3],
        counts = [13, 13, 13, 13],
        cards = [.. Enumerable.Range(1, 52).Select(v => (byte)v)],
    };

    /// <summary>A play of a straight, as the server answers it to the table.</summary>
    public static ResRegisterCards RegisterCards() => new()
    {
        result = 1,
        seatno = 2,
        cards = [3, 17, 31, 45, 8],
        bundleString = "straight 3 to 7",
        soundString = "straight",
    };
}
