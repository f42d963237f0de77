/*
 * Pins how a card's wire value maps to suit, number and rank, and how cards compare. Other rule
 * tests rest on this mapping through the Cards helper.
 */
using Xunit;
using Orvane.Rules;

namespace Orvane.Rules.Tests;

public class CardTests
{
    /// <summary>
    /// Suits take 13 values each, in the order clubs, hearts, diamonds, spades: 27 is 2 * 13 + 1,
    /// the ace of diamonds. Ace and two keep the numbers 1 and 2 but rank 14 and 15.
    /// </summary>
    [Theory]
    [InlineData(1, Card.Clubs, 1, 14)]
    [InlineData(2, Card.Clubs, 2, 15)]
    [InlineData(3, Card.Clubs, 3, 3)]
    [InlineData(13, Card.Clubs, 13, 13)]
    [InlineData(14, Card.Hearts, 1, 14)]
    [InlineData(27, Card.Diamonds, 1, 14)]
    [InlineData(40, Card.Spades, 1, 14)]
    [InlineData(52, Card.Spades, 13, 13)]
    public void Wire_value_decodes_to_suit_number_and_rank(byte value, int suit, int number, int rank)
    {
        var card = new Card(value);
        Assert.Equal((suit, number, rank), (card.Suit, card.Number, card.Rank));
        Assert.Equal(card, Card.FromRankAndSuit(rank, suit));
    }

    [Fact]
    public void Every_card_of_the_deck_has_its_own_strength_ordered_by_rank_then_suit()
    {
        // Sorting uses the card's own comparison, so the checks below cover both that order and
        // the uniqueness of Strength.
        var deck = Enumerable.Range(1, 52).Select(v => new Card((byte)v)).OrderBy(c => c).ToList();
        Assert.Equal(52, deck.Select(c => c.Strength).Distinct().Count());
        Assert.Equal(Card.ThreeOfClubs, deck[0]);
        Assert.Equal(Cards.Parse("3H"), deck[1]);
        Assert.Equal(Cards.Parse("2S"), deck[^1]);
        Assert.Equal(3, Card.ThreeOfClubs.Value);
    }

    /// <summary>
    /// The constructor accepts values outside 1 to 52 without throwing; callers have to ask
    /// IsValid.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(53)]
    [InlineData(255)]
    public void Values_outside_the_deck_are_not_cards(byte value) => Assert.False(new Card(value).IsValid);
}
