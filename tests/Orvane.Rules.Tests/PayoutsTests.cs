/*
 * Checks how a finished round is settled: what losers pay, what the winner receives and what the
 * house keeps. Seats builds the input from card counts and balances, and the tests compare the
 * signed change per seat with amounts worked out by hand.
 */
using Xunit;
using Orvane.Rules;

namespace Orvane.Rules.Tests;

public class PayoutsTests
{
    /// <summary>
    /// The seat number is the position in the argument list, and the winner is given by that
    /// number.
    /// </summary>
    private static SeatOutcome[] Seats(params (int cards, long balance)[] seats) =>
        seats.Select((s, i) => new SeatOutcome(i, s.cards, s.balance)).ToArray();

    [Fact]
    public void Each_loser_pays_the_stake_times_the_cards_left_and_the_winner_takes_it_all()
    {
        // At a stake of 100 the losers pay 5, 13 and 1 times the stake, so seat 2 receives 500 +
        // 1300 + 100 = 1900.
        var result = Payouts.Settle(100, 2, Seats((5, 10_000), (13, 10_000), (0, 10_000), (1, 10_000)), PayoutSettings.Default);
        Assert.Equal(new long[] { -500, -1300, 1900, -100 }, result.Seats.Select(s => s.Change));
        Assert.Equal(new[] { false, false, true, false }, result.Seats.Select(s => s.IsWinner));
        Assert.Equal(0, result.HouseFee);
    }

    /// <summary>
    /// A cap of 10 charges 13 cards as 10, so that seat pays 1000. The fee is a percentage of the
    /// winnings and leaves the losers' payments alone: 5 percent of 1900 is 95, leaving 1805.
    /// </summary>
    [Theory]
    [InlineData(13, 0, new long[] { 1900, -500, -1300, -100 }, 0)]
    [InlineData(10, 0, new long[] { 1600, -500, -1000, -100 }, 0)]
    [InlineData(13, 5, new long[] { 1805, -500, -1300, -100 }, 95)]
    [InlineData(13, 100, new long[] { 0, -500, -1300, -100 }, 1900)]
    public void The_card_cap_and_the_house_fee_are_settings(int cap, int fee, long[] changes, long houseFee)
    {
        var result = Payouts.Settle(100, 0, Seats((0, 0), (5, 10_000), (13, 10_000), (1, 10_000)), new PayoutSettings(cap, fee));
        Assert.Equal(changes, result.Seats.Select(s => s.Change));
        Assert.Equal(houseFee, result.HouseFee);
    }

    [Fact]
    public void A_loser_never_pays_more_than_it_holds_and_money_is_conserved()
    {
        // Seat 0 owes 13,000 but pays the 2500 it holds; a zero or negative balance pays nothing.
        // The fee is 7 percent of what was collected, 175, leaving the winner 2325.
        var result = Payouts.Settle(1000, 1, Seats((13, 2500), (0, 50), (4, 0), (7, -30)), new PayoutSettings(13, 7));
        Assert.Equal(new long[] { -2500, 2325, 0, 0 }, result.Seats.Select(s => s.Change));
        Assert.Equal(0, result.Seats.Sum(s => s.Change) + result.HouseFee);
    }

    /// <summary>
    /// Seat 7 is not among seats 0 and 1, so settling throws.
    /// </summary>
    [Fact]
    public void The_winner_must_be_one_of_the_seats() =>
        Assert.Throws<ArgumentException>(() => Payouts.Settle(100, 7, Seats((0, 1), (3, 1)), PayoutSettings.Default));
}
