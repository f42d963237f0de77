/*
 * Checks PokerHand: adding, removing and sorting cards. The rule behind most cases is the full
 * hand of 13, where the thirteenth card triggers a sort by rank and a further one is refused. The
 * helpers Hand and Values turn numbers into a hand and back, and the room tests use them too.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Orvane.Module.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Game;

public class PokerHandTests
{
    /// <summary>
    /// Cards 2, 42 and 14 have ranks 15, 3 and 14, so by rank they run 42, 14, 2; their suits 1, 4
    /// and 2 give 2, 14, 42.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 42, 14, 2 })]
    [InlineData(1, new[] { 2, 14, 42 })]
    [InlineData(7, new[] { 2, 14, 42 })]
    public void Sort_zero_is_by_rank_any_other_by_suit(int sort, int[] expected)
    {
        var hand = Hand(2, 42, 14);
        hand.SortCard(sort);
        Assert.Equal(expected, Values(hand));
    }

    [Fact]
    public void The_thirteenth_card_sorts_the_hand_by_rank()
    {
        var hand = new PokerHand();
        int[] dealt = [2, 1, 52, 3, 42, 13, 26, 14, 5, 31, 20, 40, 11];
        foreach (int card in dealt.Take(12))
            hand.addCard(card);
        // Up to twelve cards the hand keeps the order of dealing.
        Assert.Equal(dealt.Take(12), Values(hand));

        // Left-over values, to show that the thirteenth card also clears the combination text and
        // its flag.
        hand.jokbo = "left over";
        hand.isMaidJokbo = true;
        hand.addCard(dealt[12]);

        // Equal ranks are ordered by suit, as in 3 before 42 or 13, 26, 52 for the kings.
        Assert.Equal(new[] { 3, 42, 5, 31, 20, 11, 13, 26, 52, 1, 14, 40, 2 }, Values(hand));
        Assert.Equal((string.Empty, false), (hand.jokbo, hand.isMaidJokbo));
    }

    [Fact]
    public void A_fourteenth_card_is_refused_with_a_log_line()
    {
        var hand = Hand(Enumerable.Range(1, 13).ToArray());
        var before = Values(hand);
        using var log = new LogCapture();

        hand.addCard(40);

        Assert.Equal(before, Values(hand));
        Assert.Single(log.Lines, "카드수를 초과합니다!");
    }

    [Fact]
    public void RemoveCard_takes_the_first_match_only()
    {
        var hand = Hand(5, 7, 5, 9);
        hand.removeCard(5);
        Assert.Equal(new[] { 7, 5, 9 }, Values(hand));

        // A card that is not in the hand is ignored.
        hand.removeCard(30);
        Assert.Equal(new[] { 7, 5, 9 }, Values(hand));
    }

    [Fact]
    public void Sorting_an_empty_or_one_card_hand_changes_nothing()
    {
        var empty = new PokerHand();
        empty.SortCard(0);
        Assert.Empty(empty.cards);

        var one = Hand(30);
        one.SortCard(1);
        Assert.Equal(new[] { 30 }, Values(one));
    }

    [Property(MaxTest = 200)]
    public Property Both_sorts_keep_the_cards_and_order_them(byte[] seed, int sort)
    {
        // Taking the remainder by 53 gives 0 to 52, so unknown and repeated cards occur too. The
        // cut at 13 is needed because the hand would refuse the rest and the comparison of
        // contents would fail.
        int[] values = seed.Take(13).Select(b => b % 53).ToArray();
        var hand = Hand(values);
        hand.SortCard(sort);
        IComparer<PokerCard> order = sort == 0 ? new MyComparer() : new MyComparer2();
        // Neighbours may compare as equal, since repeated cards are allowed.
        bool ordered = hand.cards.Zip(hand.cards.Skip(1)).All(p => order.Compare(p.First, p.Second) <= 0);
        bool same = Values(hand).Order().SequenceEqual(values.Order());
        return (ordered && same).ToProperty();
    }

    internal static PokerHand Hand(params int[] values)
    {
        var hand = new PokerHand();
        foreach (int v in values)
            hand.addCard(v);
        return hand;
    }

    internal static int[] Values(PokerHand hand) => hand.cards.Select(c => c.value).ToArray();
}
