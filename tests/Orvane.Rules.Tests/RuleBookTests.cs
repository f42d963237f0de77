/*
 * Fixes which plays are allowed, at two levels. RuleBook.Compare weighs one bundle against the
 * bundle on the table, while RuleBook.Judge takes a whole turn: the hand, the table, an optional
 * card that must be included, and the raw bytes played. The verdict separates a play that is not
 * allowed at all (Invalid) from a proper bundle that is too weak (DoesNotBeat).
 */
using Xunit;
using Orvane.Rules;

namespace Orvane.Rules.Tests;

public class RuleBookTests
{
    /// <summary>
    /// The first argument is the table and the second the play. Between equal kinds and sizes the
    /// top card decides: 3C 4D 5H loses to 3D 4C 5S because the five of spades outranks the five of
    /// hearts. Bombs are no general trump, since they fail against an ace or a triple. Among
    /// themselves, three pairs in a row lose to four of a kind, which loses to four pairs in a row.
    /// </summary>
    [Theory]
    // Same kind and size: the higher top card wins, by rank then by suit.
    [InlineData("7H", "8C", PlayVerdict.Accepted)]
    [InlineData("7H", "7D", PlayVerdict.Accepted)]
    [InlineData("7H", "7C", PlayVerdict.DoesNotBeat)]
    [InlineData("AS", "2C", PlayVerdict.Accepted)]
    [InlineData("2H", "2S", PlayVerdict.Accepted)]
    [InlineData("KC KD", "KH KS", PlayVerdict.Accepted)]
    [InlineData("KH KS", "KC KD", PlayVerdict.DoesNotBeat)]
    [InlineData("9C 9D 9S", "10C 10D 10H", PlayVerdict.Accepted)]
    [InlineData("3C 4D 5H", "3D 4C 5S", PlayVerdict.Accepted)]
    [InlineData("4C 5D 6H", "3D 4C 5S", PlayVerdict.DoesNotBeat)]
    [InlineData("3C 4D 5H 6S", "9C 10D JH QS", PlayVerdict.Accepted)]
    [InlineData("3C 3D 4H 4S 5C 5H", "3H 3S 4C 4D 5D 5S", PlayVerdict.Accepted)]
    // Other kind or size does not beat.
    [InlineData("7H", "8C 8D", PlayVerdict.DoesNotBeat)]
    [InlineData("7H 7C", "AS", PlayVerdict.DoesNotBeat)]
    [InlineData("3C 4D 5H", "6C 7D 8H 9S", PlayVerdict.DoesNotBeat)]
    [InlineData("6C 7D 8H 9S", "10C JD QH", PlayVerdict.DoesNotBeat)]
    [InlineData("9C 9D 9S", "3C 3D 3H 3S", PlayVerdict.DoesNotBeat)]
    [InlineData("AH", "3C 3D 3H 3S", PlayVerdict.DoesNotBeat)]
    [InlineData("AH", "3C 3D 4H 4S 5C 5H", PlayVerdict.DoesNotBeat)]
    // Bombs on a single two.
    [InlineData("2S", "3C 3D 3H 3S", PlayVerdict.Accepted)]
    [InlineData("2S", "3C 3D 4H 4S 5C 5H", PlayVerdict.Accepted)]
    [InlineData("2S", "3C 3D 4H 4S 5C 5H 6C 6D", PlayVerdict.Accepted)]
    // Bombs on a pair of twos: four of a kind, or four pairs in a row.
    [InlineData("2H 2S", "3C 3D 3H 3S", PlayVerdict.Accepted)]
    [InlineData("2H 2S", "3C 3D 4H 4S 5C 5H", PlayVerdict.DoesNotBeat)]
    [InlineData("2H 2S", "3C 3D 4H 4S 5C 5H 6C 6D", PlayVerdict.Accepted)]
    // Bombs on bombs.
    [InlineData("3C 3D 4H 4S 5C 5H", "6C 6D 6H 6S", PlayVerdict.Accepted)]
    [InlineData("3C 3D 4H 4S 5C 5H", "3H 3S 4C 4D 5D 5S 6C 6D", PlayVerdict.Accepted)]
    [InlineData("6C 6D 6H 6S", "3C 3D 4H 4S 5C 5H", PlayVerdict.DoesNotBeat)]
    [InlineData("6C 6D 6H 6S", "7C 7D 7H 7S", PlayVerdict.Accepted)]
    [InlineData("6C 6D 6H 6S", "8C 8D 9H 9S 10C 10H JC JD", PlayVerdict.Accepted)]
    [InlineData("3C 3D 4H 4S 5C 5H 6S 6H", "QC QD QH QS", PlayVerdict.DoesNotBeat)]
    // A triple of twos is answered by nothing but a higher triple, which cannot exist.
    [InlineData("2C 2H 2D", "3C 3D 3H 3S", PlayVerdict.DoesNotBeat)]
    public void A_play_is_judged_against_the_table(string table, string play, PlayVerdict verdict) =>
        Assert.Equal(verdict, RuleBook.Compare(Cards.Bundle(table), Cards.Bundle(play)));

    /// <summary>
    /// Both pairs have the eight of diamonds as top card, and the comparison looks no further, so
    /// the differing second card does not matter.
    /// </summary>
    [Fact]
    public void A_bundle_exactly_as_strong_as_the_table_is_equal() =>
        Assert.Equal(PlayVerdict.Equal, RuleBook.Compare(Cards.Bundle("8C 8D"), Cards.Bundle("8H 8D")));

    /// <summary>
    /// Shared by the Judge tests below. It holds a straight, a pair of sevens and a two, but no
    /// eight, so rows can tell a missing card from a weak play.
    /// </summary>
    private static readonly Card[] Hand = Cards.List("3C 4D 5H 7S 7C 9H 2S");

    /// <summary>
    /// A null table means a lead, where any bundle made of held cards is accepted. The row with 2H
    /// on the table and 8C played shows the order of checks: the card is too weak as well, but the
    /// verdict is Invalid because it is not in the hand. "3C 9H" is held but forms no bundle, and
    /// an empty play is Invalid too.
    /// </summary>
    [Theory]
    [InlineData(null, "7S 7C", PlayVerdict.Accepted)]
    [InlineData(null, "3C 4D 5H", PlayVerdict.Accepted)]
    [InlineData(null, "8C", PlayVerdict.Invalid)]
    [InlineData(null, "3C 9H", PlayVerdict.Invalid)]
    [InlineData(null, "", PlayVerdict.Invalid)]
    [InlineData("6H", "7S", PlayVerdict.Accepted)]
    [InlineData("6H", "7S 7C", PlayVerdict.DoesNotBeat)]
    [InlineData("8H", "7S", PlayVerdict.DoesNotBeat)]
    [InlineData("AH", "2S", PlayVerdict.Accepted)]
    [InlineData("2H", "8C", PlayVerdict.Invalid)]
    public void A_turn_checks_the_cards_are_held_then_the_bundle_then_the_table(string? table, string play, PlayVerdict verdict)
    {
        var onTable = table is null ? null : Cards.Bundle(table);
        Assert.Equal(verdict, RuleBook.Judge(Hand, onTable, null, Cards.Bytes(play)));
    }

    /// <summary>
    /// Two copies of the seven of spades would pass for a pair by rank, and each copy alone is in
    /// the hand, so the repeat itself has to be refused.
    /// </summary>
    [Fact]
    public void A_card_sent_twice_is_invalid_even_when_held() =>
        Assert.Equal(PlayVerdict.Invalid, RuleBook.Judge(Hand, null, null, [Cards.Parse("7S").Value, Cards.Parse("7S").Value]));

    /// <summary>
    /// The required card is the third argument of Judge. The pair of sevens is accepted as an
    /// ordinary lead in the table above, but is Invalid here because it lacks the three of clubs.
    /// The card may be played alone or as part of a larger bundle.
    /// </summary>
    [Theory]
    [InlineData("3C", PlayVerdict.Accepted)]
    [InlineData("3C 4D 5H", PlayVerdict.Accepted)]
    [InlineData("4D 5H 7S", PlayVerdict.Invalid)]
    [InlineData("7S 7C", PlayVerdict.Invalid)]
    public void The_first_lead_must_contain_the_three_of_clubs(string play, PlayVerdict verdict) =>
        Assert.Equal(verdict, RuleBook.Judge(Hand, null, Card.ThreeOfClubs, Cards.Bytes(play)));
}
