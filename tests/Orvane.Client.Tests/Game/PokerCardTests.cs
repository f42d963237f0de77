/*
 * Checks how a card byte from 0 to 52 is decoded and how the two comparers order cards. MyComparer
 * goes by rank and MyComparer2 by suit first. The Card helper is shared with the room tests.
 */
using Orvane.Module.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Game;

public class PokerCardTests
{
    /// <summary>
    /// Suits follow each other in blocks of 13: for 42, (42 - 1) / 13 + 1 gives suit 4 and (42 - 1)
    /// % 13 + 1 gives number 3. Ace and two rank above the king, as 14 and 15, and 0 stands for an
    /// unknown card.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 14, "A")]
    [InlineData(2, 1, 2, 15, "2")]
    [InlineData(3, 1, 3, 3, "3")]
    [InlineData(10, 1, 10, 10, "10")]
    [InlineData(11, 1, 11, 11, "J")]
    [InlineData(12, 1, 12, 12, "Q")]
    [InlineData(13, 1, 13, 13, "K")]
    [InlineData(14, 2, 1, 14, "A")]
    [InlineData(27, 3, 1, 14, "A")]
    [InlineData(40, 4, 1, 14, "A")]
    [InlineData(42, 4, 3, 3, "3")]
    [InlineData(52, 4, 13, 13, "K")]
    [InlineData(0, 0, 0, 0, "")]
    public void Card_byte_decodes_to_suit_number_rank_and_text(int value, int kind, int num, int rank, string text)
    {
        var card = new PokerCard();
        card.setValue(value);

        Assert.Equal((value, kind, num, rank, text), (card.value, card.kind, card.num, card.RealSize, card.toNumString()));
    }

    [Fact]
    public void A_new_card_is_all_zero()
    {
        var card = new PokerCard();
        Assert.Equal((0, 0, 0, 0, ""), (card.value, card.kind, card.num, card.RealSize, card.toNumString()));
    }

    [Fact]
    public void Setting_zero_after_a_card_clears_suit_and_number()
    {
        var card = new PokerCard();
        // A real card is set first, so that stale suit and number would show.
        card.setValue(40);
        card.setValue(0);
        Assert.Equal((0, 0), (card.kind, card.num));
    }

    [Theory]
    [InlineData(3, 42, -1, -1)]    // three of clubs before three of spades in both orders
    [InlineData(13, 14, -1, -1)]   // king of clubs before ace of hearts in both orders
    [InlineData(2, 14, 1, -1)]     // the two ranks above the ace; by suit clubs come first
    [InlineData(1, 2, -1, -1)]     // ace before two in both orders
    [InlineData(14, 3, 1, 1)]
    [InlineData(0, 3, -1, -1)]     // an unknown card comes first
    [InlineData(5, 5, 0, 0)]
    public void Comparers_order_by_rank_or_by_suit(int a, int b, int byRank, int bySuit)
    {
        // Only the sign of a comparison has meaning, so the size of the result is left free.
        Assert.Equal(byRank, Math.Sign(new MyComparer().Compare(Card(a), Card(b))));
        Assert.Equal(bySuit, Math.Sign(new MyComparer2().Compare(Card(a), Card(b))));
    }

    /// <summary>
    /// Null gives 0 on either side instead of an exception, so a null card has no defined place in
    /// a sorted hand.
    /// </summary>
    [Fact]
    public void A_missing_card_compares_equal_to_everything()
    {
        Assert.Equal(0, new MyComparer().Compare(null, Card(5)));
        Assert.Equal(0, new MyComparer().Compare(Card(5), null));
        Assert.Equal(0, new MyComparer2().Compare(null, Card(5)));
        Assert.Equal(0, new MyComparer2().Compare(null, null));
    }

    internal static PokerCard Card(int value)
    {
        var card = new PokerCard();
        card.setValue(value);
        return card;
    }
}
