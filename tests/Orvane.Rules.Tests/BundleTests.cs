/*
 * Fixes which card combinations count as a bundle, how their cards are ordered, and how they are
 * put into words. Rows use the short names that the Cards helper turns into wire values before
 * Bundle.Classify sees them. Accepted rows go through Cards.Bundle, which throws on a refusal;
 * refused rows call Classify directly and expect null.
 */
using Xunit;
using Orvane.Rules;

namespace Orvane.Rules.Tests;

public class BundleTests
{
    /// <summary>
    /// Input order does not matter, as "5S 3C 4D" shows. A straight may mix suits and run from
    /// three cards up to the twelve from three to ace.
    /// </summary>
    [Theory]
    [InlineData("7H", BundleKind.Single)]
    [InlineData("2S", BundleKind.Single)]
    [InlineData("7H 7C", BundleKind.Pair)]
    [InlineData("2H 2D", BundleKind.Pair)]
    [InlineData("9C 9D 9S", BundleKind.Triple)]
    [InlineData("KC KH KD KS", BundleKind.FourOfAKind)]
    [InlineData("3C 4D 5H", BundleKind.Straight)]
    [InlineData("5S 3C 4D", BundleKind.Straight)]
    [InlineData("10C JC QC KC AC", BundleKind.Straight)]
    [InlineData("3C 4C 5C 6C 7C 8C 9C 10C JC QC KC AC", BundleKind.Straight)]
    [InlineData("3C 3D 4H 4S 5C 5H", BundleKind.ConsecutivePairs)]
    [InlineData("QC QD KH KS AC AH", BundleKind.ConsecutivePairs)]
    [InlineData("5C 5D 6H 6S 7C 7H 8C 8D", BundleKind.ConsecutivePairs)]
    public void Valid_bundles_are_classified(string cards, BundleKind kind) =>
        Assert.Equal(kind, Cards.Bundle(cards).Kind);

    /// <summary>
    /// Twos rank 15, directly above the ace at 14, so "KC AD 2H" has consecutive ranks and must
    /// still be refused. The second column serves as the failure message.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("3C 4D", "two cards of different rank")]
    [InlineData("3C 4D 6H", "gap in a straight")]
    [InlineData("KC AD 2H", "a two inside a straight")]
    [InlineData("AC 2D 3H", "no wrapping round from two to three")]
    [InlineData("3C 3D 4H 4S", "only two consecutive pairs")]
    [InlineData("3C 3D 4H 4S 6C 6H", "gap in consecutive pairs")]
    [InlineData("KC KD AH AS 2C 2H", "twos in consecutive pairs")]
    [InlineData("3C 3D 3H 4S 4C 4H", "two triples in a row")]
    [InlineData("5C 5D 5H 5S 6C", "four of a kind with a kicker")]
    [InlineData("3C 3D 4H", "a pair and a single")]
    public void Invalid_combinations_are_refused(string cards, string why) =>
        Assert.True(Bundle.Classify(Cards.Bytes(cards)) is null, why);

    /// <summary>
    /// Raw bytes are used because card names cannot express these values. 0 and 53 lie just outside
    /// the deck, one bad value spoils a whole set, and 7, 7 would look like a pair if repeats were
    /// not refused.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0 })]
    [InlineData(new byte[] { 53 })]
    [InlineData(new byte[] { 7, 7 })]
    [InlineData(new byte[] { 3, 0, 5 })]
    public void Values_that_are_no_cards_or_repeat_make_no_bundle(byte[] values) =>
        Assert.Null(Bundle.Classify(values));

    [Fact]
    public void Cards_are_ordered_weakest_first_and_the_top_is_the_strongest()
    {
        var straight = Cards.Bundle("7S 5D 6C");
        Assert.Equal(Cards.List("5D 6C 7S"), straight.Cards);
        Assert.Equal(Cards.Parse("7S"), straight.Top);
        // Within one rank the suit decides the top card, so the nine of spades wins although it is
        // given first.
        Assert.Equal(Cards.Parse("9S"), Cards.Bundle("9S 9C").Top);
    }
}

/// <summary>
/// Covers the wording and the sound name of accepted plays. A single is described with its suit,
/// the other kinds by rank alone. Four of a kind and pairs in a row share the sound "bomb", so the
/// sound does not identify the kind.
/// </summary>
public class BundleTextTests
{
    [Theory]
    [InlineData("7H", "single 7 of hearts", "single")]
    [InlineData("KC KS", "pair of kings", "pair")]
    [InlineData("9C 9D 9S", "three 9s", "triple")]
    [InlineData("2C 2H 2D 2S", "four twos", "bomb")]
    [InlineData("5C 6D 7H 8S 9C", "straight 5 to 9", "straight")]
    [InlineData("QC QD KH KS AC AH", "3 pairs in a row queen to ace", "bomb")]
    public void Accepted_plays_are_named_in_plain_words(string cards, string text, string sound)
    {
        var bundle = Cards.Bundle(cards);
        Assert.Equal(text, BundleText.Describe(bundle));
        Assert.Equal(sound, BundleText.Sound(bundle));
    }
}
