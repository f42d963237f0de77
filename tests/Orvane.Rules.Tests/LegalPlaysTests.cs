using Xunit;

namespace Orvane.Rules.Tests;

public class LegalPlaysTests
{
    private static string[] Find(string hand, string? table, string? mustInclude = null) =>
        LegalPlays.Find(Cards.List(hand), table is null ? null : Cards.Bundle(table),
                mustInclude is null ? null : Cards.Parse(mustInclude))
            .Select(b => string.Join(' ', b.Cards.Select(Name)))
            .ToArray();

    private static string Name(Card c) =>
        (c.Rank switch { 11 => "J", 12 => "Q", 13 => "K", 14 => "A", 15 => "2", var r => r.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        + "CHDS"[c.Suit - 1];

    [Theory]
    // Beating a single: every higher single, lowest first; the pair is no answer.
    [InlineData("5C 9D 9S 2H", "8H", "9D|9S|2H")]
    // Beating a pair: only pairs above it.
    [InlineData("4C 4D 9D 9S KH", "7C 7H", "9D 9S")]
    // Nothing beats: no play at all.
    [InlineData("3C 4D 5H", "2S", "")]
    // A single two gives way to a four of a kind as well as a higher two.
    [InlineData("6C 6D 6H 6S 2S", "2H", "2S|6C 6H 6D 6S")]
    public void Answers_to_a_bundle_are_the_plays_that_beat_it_weakest_first(string hand, string table, string expected)
    {
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), Find(hand, table));
    }

    [Fact]
    public void A_lead_may_play_every_combination_in_hand_weakest_first()
    {
        Assert.Equal(["3C", "3D", "3C 3D", "4H"], Find("3C 3D 4H", null));
    }

    [Fact]
    public void A_lead_that_must_include_a_card_offers_only_plays_holding_it()
    {
        string[] plays = Find("3C 3D 4H 5S 9C", null, "3C");
        Assert.Equal("3C", plays[0]);
        Assert.All(plays, p => Assert.Contains("3C", p.Split(' ')));
        Assert.Contains("3C 4H 5S", plays);
        Assert.Contains("3C 3D", plays);
    }

    [Fact]
    public void Every_play_found_is_one_the_rule_book_accepts()
    {
        var hand = Cards.List("3C 4D 5H 6S 7C 7D 8H 8S 9C 9D 2S 2H KC");
        Bundle table = Cards.Bundle("4C 4H 5C 5D 6C 6D");
        var plays = LegalPlays.Find(hand, table, null);
        Assert.NotEmpty(plays);
        Assert.All(plays, p => Assert.Equal(PlayVerdict.Accepted, RuleBook.Judge(hand, table, null, p.Cards.Select(c => c.Value).ToArray())));
    }
}
