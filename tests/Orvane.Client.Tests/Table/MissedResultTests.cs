/*
 * Checks MissedResult.Read, which works out the result of a game from the seat records known
 * before a dropped connection and those received on return. The cases give one set of current
 * records and either the expected rows as text or null where the records do not settle who won.
 * Wins decide first; when none were counted, a single seat with more money is taken as the winner.
 */
using Orvane.Module.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Table;

public class MissedResultTests
{
    // Seat n as the table knew it before the drop: n + 1 wins, 50,000 money.
    private static PokerSeat Before(int seat) => new() { seatno = seat, name = "P" + seat, money = 50_000, score = seat + 1 };

    /// <summary>
    /// Builds the later record of the same seat. The score starts from the seat + 1 that Before
    /// uses, so winsGained is exactly the difference Read can see.
    /// </summary>
    private static PokerSeat Now(int seat, int money, int winsGained = 0, string? name = null) =>
        new() { seatno = seat, name = name ?? "P" + seat, money = money, score = seat + 1 + winsGained };

    /// <summary>
    /// Amounts are differences from the 50,000 held before: 49,500 now reads as "- 500" and 51,700
    /// as "+ 1700". The winner has 0 cards left; the losers' counts cannot be known from the
    /// records and print as a dash.
    /// </summary>
    public static TheoryData<string, PokerSeat?[], string?> Cases => new()
    {
        // what, the seat records on the way back, the rows read ("name cards won amount money", "|" between) or null
        {
            "the win counted and the money moved",
            [Now(0, 49_500), Now(1, 51_700, winsGained: 1), Now(2, 49_700), Now(3, 49_100)],
            "P0 – - 500 49500|P1 0 + 1700 51700|P2 – - 300 49700|P3 – - 900 49100"
        },
        {
            "a server that counts no wins: the only one whose money went up",
            [Now(0, 49_500), Now(1, 51_700), Now(2, 49_700), Now(3, 50_000)],
            "P0 – - 500 49500|P1 0 + 1700 51700|P2 – - 300 49700|P3 – - 0 50000"
        },
        { "nothing changed (the game could not be settled)", [Now(0, 50_000), Now(1, 50_000), Now(2, 50_000), Now(3, 50_000)], null },
        { "two wins counted", [Now(0, 49_500, 1), Now(1, 51_700, 1), Now(2, 49_700), Now(3, 49_100)], null },
        { "two went up in money, none in wins", [Now(0, 50_500), Now(1, 51_700), Now(2, 49_700), Now(3, 49_100)], null },
        { "a seat holds someone else now", [Now(0, 49_500), Now(1, 51_700, 1), Now(2, 49_700, name: "Newcomer"), Now(3, 49_100)], null },
        { "a seat was emptied", [Now(0, 49_500), Now(1, 51_700, 1), null, Now(3, 49_100)], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_seat_records_of_a_return_tell_the_result_of_the_game_only_when_they_plainly_do(string what, PokerSeat?[] now, string? expected)
    {
        // The earlier records are out of seat order, yet the rows must come back as seats 0 to 3.
        PokerSeat[] before = [Before(2), Before(0), Before(3), Before(1)];
        List<(int Seat, ResultRow Row)>? read = MissedResult.Read(before, now);

        string? rows = read is null ? null : string.Join('|', read.Select(r =>
            $"{r.Row.Name} {r.Row.CardsLeft?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "–"} {(r.Row.Won ? "+" : "-")} {r.Row.Amount} {r.Row.Money}"));
        // Assert.True carries the case's name and the rows read into the failure message.
        Assert.True(expected == rows, $"{what}: {rows}");
        if (read is not null)
            Assert.Equal([0, 1, 2, 3], read.Select(r => r.Seat));
    }

    /// <summary>
    /// With an empty earlier list, even a seat that shows a gained win and more money gives null.
    /// </summary>
    [Fact]
    public void No_game_known_before_the_drop_tells_nothing() =>
        Assert.Null(MissedResult.Read([], [Now(0, 51_000, 1), null, null, null]));
}
