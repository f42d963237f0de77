/*
 * Checks how a deck is dealt and which plays and passes a Round accepts, with no table, clock or
 * connection involved. NewRound builds a round from four card strings, one for each seat, so a
 * test can use hands of two or three cards. The tests then call Play and Pass and read the turn,
 * the lead and the winner to see what a call changed; a refused call must leave the turn where it
 * was.
 */
using Orvane.Server.Game;
using Orvane.Rules;
using Orvane.Rules.Tests;
using Xunit;

namespace Orvane.Server.Tests.Game;

public class RoundTests
{
    /// <summary>
    /// A card given as mustInclude has to be part of the opening play; with null the leader may
    /// open with other cards.
    /// </summary>
    private static Round NewRound(string s0, string s1, string s2, string s3, int leader = 0, Card? mustInclude = null) =>
        new([Cards.List(s0).ToList(), Cards.List(s1).ToList(), Cards.List(s2).ToList(), Cards.List(s3).ToList()], leader, mustInclude);

    [Fact]
    public void The_deal_gives_card_k_to_seat_k_mod_four_and_the_three_of_clubs_holder_leads()
    {
        var deck = Deck.Shuffle(new Random(7));
        var hands = Deck.Deal(deck, 4);
        Assert.All(hands, h => Assert.Equal(13, h.Count));
        // Card 5 goes to seat 5 mod 4 = 1 and is the second card there, after card 1.
        Assert.Equal(deck[5], hands[1][1]);
        Assert.Equal(52, hands.SelectMany(h => h).Distinct().Count());
        Assert.Contains(Card.ThreeOfClubs, hands[Round.HolderOf(Card.ThreeOfClubs, hands)]);
    }

    [Fact]
    public void A_pass_holds_until_the_trick_ends_and_the_last_player_then_leads()
    {
        var round = NewRound("3C 9C", "4C 10C", "5C JC", "6C QC");
        Assert.False(round.Pass(0));                      // the leader cannot pass
        Assert.Equal(PlayVerdict.Accepted, round.Play(0, Cards.Bytes("3C")));
        Assert.True(round.Pass(1));
        Assert.Equal(PlayVerdict.Accepted, round.Play(2, Cards.Bytes("5C")));
        Assert.Equal(3, round.Turn);
        Assert.True(round.Pass(3));
        Assert.Equal(0, round.Turn);                      // seat 1 passed earlier and is skipped
        Assert.True(round.Pass(0));
        Assert.Equal(2, round.Turn);
        Assert.True(round.IsLeading);                     // everyone else passed: seat 2 leads anything
        Assert.False(round.HasPassed(1));
        // Seat 2 held two cards and has already played the five, so this play empties its hand and
        // wins the round.
        Assert.Equal(PlayVerdict.Accepted, round.Play(2, Cards.Bytes("JC")));
        Assert.True(round.IsOver);
        Assert.Equal(2, round.Winner);
    }

    [Fact]
    public void Plays_out_of_turn_or_with_cards_not_held_change_nothing()
    {
        var round = NewRound("3C 9C", "4C 10C", "5C JC", "6C QC", mustInclude: Card.ThreeOfClubs);
        Assert.Equal(PlayVerdict.Invalid, round.Play(1, Cards.Bytes("4C")));
        Assert.Equal(PlayVerdict.Invalid, round.Play(0, Cards.Bytes("4C")));
        // Seat 0 holds this card, but the opening play has to include the three of clubs.
        Assert.Equal(PlayVerdict.Invalid, round.Play(0, Cards.Bytes("9C")));
        Assert.False(round.Pass(1));
        Assert.Equal(0, round.Turn);
        Assert.Equal(2, round.CardsLeft(0));
        Assert.Equal([Card.ThreeOfClubs.Value], round.LowestSingle(0));
    }

    [Fact]
    public void A_refused_play_keeps_the_turn_and_reports_why()
    {
        var round = NewRound("3C 9C", "4C 4D 10C", "5C JC", "6C QC");
        round.Play(0, Cards.Bytes("9C"));
        Assert.Equal(PlayVerdict.DoesNotBeat, round.Play(1, Cards.Bytes("4C")));
        // A valid pair still can't answer a single, which gives DoesNotBeat. The four and ten that
        // follow form no combination at all, which gives Invalid.
        Assert.Equal(PlayVerdict.DoesNotBeat, round.Play(1, Cards.Bytes("4C 4D")));
        Assert.Equal(PlayVerdict.Invalid, round.Play(1, Cards.Bytes("4C 10C")));
        Assert.Equal(1, round.Turn);
        Assert.Equal(PlayVerdict.Accepted, round.Play(1, Cards.Bytes("10C")));
    }
}
