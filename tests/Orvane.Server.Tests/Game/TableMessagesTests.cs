/*
 * Deals a small fixed round and checks the messages built from it: a viewer gets its own card
 * values, other seats' cards are zero bytes, and the hands shrink after a play. Cards of all seats
 * lie in one array in seat order, so the counts are needed to find where a hand starts.
 */
using Orvane.Rules;
using Orvane.Rules.Tests;
using Orvane.Server.Game;
using Xunit;

namespace Orvane.Server.Tests.Game;

public class TableMessagesTests
{
    /// <summary>
    /// Uneven hands of 3, 1, 2 and 3 cards make a wrong offset show up.
    /// </summary>
    private static Round NewRound() =>
        new([Cards.List("3C 9C KD").ToList(), Cards.List("4C").ToList(), Cards.List("5C JC").ToList(), Cards.List("6C QC AS").ToList()], 0, null);

    [Theory]
    [InlineData(0, "3C 9C KD", new byte[] { 3, 1, 2, 3 })]
    [InlineData(1, "4C", new byte[] { 3, 1, 2, 3 })]
    [InlineData(3, "6C QC AS", new byte[] { 3, 1, 2, 3 })]
    public void Hands_show_the_viewers_own_cards_by_value_and_every_other_card_as_a_back(int viewer, string own, byte[] counts)
    {
        var round = NewRound();

        var hands = TableMessages.Hands(round, viewer);

        Assert.Equal(new byte[] { 0, 1, 2, 3 }, hands.seats);
        Assert.Equal(counts, hands.counts);
        Assert.Equal(counts.Sum(c => c), hands.cards.Length);
        // The viewer's cards start after those of the lower seats; for seat 3 that is 3 + 1 + 2 =
        // 6 of 9.
        var offset = counts.Take(viewer).Sum(c => c);
        Assert.Equal(Cards.Bytes(own), hands.cards.Skip(offset).Take(counts[viewer]).ToArray());
        Assert.All(hands.cards.Take(offset).Concat(hands.cards.Skip(offset + counts[viewer])), b => Assert.Equal(0, b));
    }

    [Fact]
    public void Hands_after_a_play_count_the_cards_left_and_the_play_lists_its_cards()
    {
        var round = NewRound();
        Assert.Equal(PlayVerdict.Accepted, round.Play(0, Cards.Bytes("3C")));

        var hands = TableMessages.Hands(round, 0);
        var accepted = TableMessages.Accepted(0, round.Table!);

        Assert.Equal(new byte[] { 2, 1, 2, 3 }, hands.counts);
        Assert.Equal(Cards.Bytes("9C KD"), hands.cards.Take(2).ToArray());
        Assert.Equal(Cards.Bytes("3C"), accepted.cards);
        Assert.Equal((byte)PlayVerdict.Accepted, accepted.result);
    }
}
