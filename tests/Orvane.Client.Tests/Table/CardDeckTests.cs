/*
 * Checks that the faces of the cards on the table follow Global.Instance.FourColourDeck. The test
 * deals a full game, lets seat 1 play two kings, and compares sprite names of the own hand, the
 * played bundle and one further card image with the names StandardSprites gives. It then switches
 * the setting on, sends new cards meanwhile, and switches it off again.
 */
using Orvane.Engine.Resources;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net.Message.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Table;

public class CardDeckTests
{
    private static readonly byte[] AllSeats = [0, 1, 2, 3];

    [Fact]
    public void The_four_colour_setting_switches_every_face_at_the_table_on_the_next_frame_and_back()
    {
        using var t = TableFixture.Start(mySeat: 0);
        t.StartGame(AllSeats, [.. Enumerable.Range(0, 52).Select(k => (byte)((k * 23) % 52 + 1))]);
        t.Host.Advance(6.0);
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = 1, cards = [13, 26], bundleString = "pair of Ks", soundString = "" });
        List<Card> hand = [.. Enumerable.Range(0, 13).Select(k => t.View(0).CardAt(k)!)];
        // An active anchor carries its played card as first child; the inactive ones hold no card
        // of this bundle.
        List<Card> bundle = [.. t.ViewOfSeat(1).cardBundle!.cardAnchors.Where(a => a.ActiveSelf).Select(a => a.GetChild(0).GetComponent<Card>()!)];
        Image kingOfClubsMark = t.Table.KA2View!.cards[0].GetComponent<Image>()!;
        // The Card objects are collected once but their sprites are read on each call, so a later
        // call shows whether the same cards changed face.
        string[] Shown() => [.. hand.Concat(bundle).Select(c => c.FaceImage!.Sprite!.Name), kingOfClubsMark.Sprite!.Name];
        string[] Expected(bool fourColour) =>
            [.. hand.Concat(bundle).Select(c => StandardSprites.CardFace(c.cardNumber, fourColour)), StandardSprites.CardFace(13, fourColour)];
        // The hand must hold cards of both kinds, or the comparison could not tell a selective
        // switch from one that changes everything.
        Assert.Contains(hand, c => StandardSprites.ChangesInFourColours(c.cardNumber));
        Assert.Contains(hand, c => !StandardSprites.ChangesInFourColours(c.cardNumber));
        Assert.Equal(Expected(false), Shown());

        try
        {
            Global.Instance.FourColourDeck = true;
            t.Host.Step();
            Assert.Equal(Expected(true), Shown());
            // Of the two kings only 13 has a different four-colour face; 26 keeps its usual
            // sprite.
            Assert.Equal(["Cards4/13", "Cards/26"], bundle.Select(c => c.FaceImage!.Sprite!.Name));

            // A card dealt or rebuilt while the setting is on shows the four-colour face from its first frame.
            t.Send(GameEvent.ROOM_EVENTS_UPDATE_CARDS, new ResUpdateCards { seats = AllSeats, counts = [2, 0, 0, 0], cards = [1, 27] });
            // No frame is stepped after the message, so the faces must already be right when the
            // cards are built.
            Assert.Equal(["Cards4/1", "Cards4/27"], Enumerable.Range(0, 2).Select(k => t.View(0).CardAt(k)!.FaceImage!.Sprite!.Name));
            t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
                new ResRegisterCards { result = 1, seatno = 2, cards = [39], bundleString = "K", soundString = "" });
            Assert.Equal([StandardSprites.CardFace(39, fourColour: true)],
                t.ViewOfSeat(2).cardBundle!.cardAnchors.Where(a => a.ActiveSelf).Select(a => a.GetChild(0).GetComponent<Card>()!.FaceImage!.Sprite!.Name));

            Global.Instance.FourColourDeck = false;
            t.Host.Step();
            Assert.Equal(["Cards/1", "Cards/27"], Enumerable.Range(0, 2).Select(k => t.View(0).CardAt(k)!.FaceImage!.Sprite!.Name));
            Assert.Equal("Cards/13", kingOfClubsMark.Sprite!.Name);
        }
        finally
        {
            // The setting is shared by the whole process and has to be reset even when an
            // assertion fails.
            Global.Instance.FourColourDeck = false;
        }
    }
}
