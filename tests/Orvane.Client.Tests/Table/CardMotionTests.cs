/*
 * Compares two positions of a card: its node's place, which changes as soon as a message or click
 * is handled, and DrawnAt, where its picture currently is. The motion tests start a table with a
 * fixed deck, cause a change, read both positions before the clock moves on, then advance the host
 * until they meet. The last two tests check the highlight under the mouse and count the frames
 * that get shown during and after a glide.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net.Message.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Table;

/// <summary>Cards move on screen only in their pictures: the table's state, and what a click finds, is final at once.</summary>
public class CardMotionTests
{
    private static readonly byte[] AllSeats = [0, 1, 2, 3];

    /// <summary>
    /// 23 and 52 share no factor, so the formula yields each value from 1 to 52 once, in a fixed
    /// scattered order: 1, 24, 47, 18 and so on.
    /// </summary>
    private static readonly byte[] Deck = [.. Enumerable.Range(0, 52).Select(k => (byte)((k * 23) % 52 + 1))];

    private static Vector2 PlaceOf(Card card) => card.Node.WorldMatrix.Translation;

    /// <summary>
    /// Starts a game and waits out the deal: 52 cards at 0.1 s apiece take 5.2 s, which leaves 0.8
    /// s for the last flight. The caller owns the fixture and disposes it.
    /// </summary>
    private static TableFixture Dealt()
    {
        var t = TableFixture.Start(mySeat: 0);
        t.StartGame(AllSeats, Deck);
        t.Host.Advance(6.0);
        return t;
    }

    /// <summary>
    /// Finds the first card of a seat's bundle, which hangs as first child under the first anchor.
    /// It needs a play to have arrived, otherwise there is no child to read.
    /// </summary>
    private static Card Played(TableFixture t, int seat) =>
        t.ViewOfSeat(seat).cardBundle!.cardAnchors[0].GetChild(0).GetComponent<Card>()!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_played_card_glides_from_its_seat_to_the_table_in_a_quarter_second(int seat)
    {
        using var t = Dealt();
        PokerPlayer view = t.ViewOfSeat(seat);
        // The own card leaves from where it is drawn in the hand; a card another seat was not seen to hold, from the
        // middle of its hand.
        int value = t.View(0).HandCards()[3];
        // Read before the message goes out, because the play changes the hand. For seat 0 slot 3
        // is the very card whose value is played.
        Vector2 from = seat == 0 ? view.CardAt(3)!.DrawnAt : view.cardAnchors[0].Parent!.WorldMatrix.Translation;

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = (byte)seat, cards = [(byte)value], bundleString = "single", soundString = "" });
        Card card = Played(t, seat);
        Vector2 place = PlaceOf(card);
        Assert.Equal(view.cardBundle!.cardAnchors[0].WorldMatrix.Translation, place);
        // No frame has passed since the message: the node is already on the table while the
        // picture is still at its start.
        Assert.Equal(from, card.DrawnAt);
        Assert.True(card.IsGliding);

        t.Host.Advance(0.12);
        float half = Vector2.Distance(card.DrawnAt, place);
        // The picture must be under way but not there yet: at least one unit is left, and no more
        // than half the distance.
        Assert.InRange(half, 1f, Vector2.Distance(from, place) * 0.5f);

        // Plays the rest of the glide plus a millisecond, so that rounding cannot leave the clock
        // just short of the end.
        t.Host.Advance(PokerController.PlayGlideSeconds - 0.12 + 0.001);
        Assert.Equal(place, card.DrawnAt);
        Assert.Equal(1f, card.FaceScale);
        Assert.False(card.IsGliding);
    }

    [Fact]
    public void A_dealt_card_flies_from_the_middle_and_a_click_meanwhile_finds_it_in_its_hand()
    {
        using var t = TableFixture.Start(mySeat: 0);
        t.StartGame(AllSeats, Deck);
        t.Host.Step();
        // After one frame exactly one card may have reached the own hand; Single throws on none as
        // well as on two.
        Card first = Enumerable.Range(0, 13).Select(k => t.View(0).CardAt(k)).Single(c => c is not null)!;
        Vector2 middle = t.Table.dealOrigin!.WorldMatrix.Translation;
        Assert.Equal(middle, first.DrawnAt);
        // The flight starts at the size of the deck, so the scale is the deck's width divided by
        // the card's own; it reaches 1 on landing.
        Assert.Equal(PokerController.DealDeckWidth / first.Node.WorldRect.Width, first.FaceScale, 3);

        // The picture is still near the middle: a click there finds nothing, a click at the card's place selects it.
        t.Host.Driver.ClickAt(middle);
        Assert.False(first.isSelected);
        t.Host.Driver.ClickAt(first.Node.WorldRect.Center);
        Assert.True(first.isSelected);
        Assert.True(first.IsGliding);
    }

    [Fact]
    public void A_deal_lands_every_card_in_its_place()
    {
        using var t = TableFixture.Start(mySeat: 0);
        t.StartGame(AllSeats, Deck);
        // The last card leaves within 52 * 0.1 = 5.2 s, then needs its flight time; the final 0.1
        // s is slack.
        t.Host.Advance(52 * 0.1 + PokerController.DealFlySeconds + 0.1);

        List<Card> cards = [.. t.Table.playerSeats.SelectMany(v => Enumerable.Range(0, 13).Select(k => v.CardAt(k)!))];
        Assert.Equal(52, cards.Count);
        Assert.All(cards, c =>
        {
            Assert.False(c.IsGliding);
            Assert.Equal(PlaceOf(c), c.DrawnAt);
            Assert.Equal(1f, c.FaceScale);
        });
    }

    [Fact]
    public void A_raised_card_is_up_at_once_and_its_picture_eases_after_it_and_back()
    {
        using var t = Dealt();
        Card card = t.View(0).CardAt(5)!;
        Vector2 down = PlaceOf(card);
        // Y grows downwards on screen, so raising a card subtracts from it.
        Vector2 up = down - new Vector2(0f, Card.RaiseHeight);

        t.Host.Driver.ClickAt(card.Node.WorldRect.Center);
        Assert.True(card.isSelected);
        Assert.Equal(up, PlaceOf(card));
        // The click lets some time pass, so the picture has left the lower place but is still at
        // least a unit short of the upper one.
        Assert.InRange(card.DrawnAt.Y, up.Y + 1f, down.Y - 1f);
        t.Host.Advance(Card.RaiseSeconds);
        Assert.Equal(up, card.DrawnAt);

        // Lowered again half-way up, it eases down from where it is drawn.
        t.Host.Driver.ClickAt(card.Node.WorldRect.Center);
        t.Host.Driver.ClickAt(card.Node.WorldRect.Center);
        Assert.True(card.isSelected);
        float halfWay = card.DrawnAt.Y;
        // Calling the handler directly lets no frame pass, so the drawn height can be compared
        // with the value read just before.
        card.onTouchUp();
        Assert.Equal(down, PlaceOf(card));
        Assert.Equal(halfWay, card.DrawnAt.Y, 3);
        t.Host.Advance(Card.RaiseSeconds);
        Assert.Equal(down, card.DrawnAt);
    }

    [Fact]
    public void The_own_hand_reflows_from_where_each_card_was_drawn_when_it_shrinks_and_when_it_is_sorted()
    {
        using var t = Dealt();
        PokerPlayer own = t.View(0);
        // Slots beyond the end of a shortened hand give null, which OfType drops.
        List<Card> Cards() => [.. Enumerable.Range(0, 13).Select(own.CardAt).OfType<Card>()];
        // Call this right after the change, before a frame is stepped. Positions are looked up by
        // card number rather than slot, so a card is followed even when sorting gives it another
        // slot.
        void ReflowsFrom(Dictionary<int, Vector2> before)
        {
            List<Card> moved = [.. Cards().Where(c => PlaceOf(c) != before[c.cardNumber])];
            // Without a card that really moved, the checks below would also pass for a hand that
            // stayed still.
            Assert.NotEmpty(moved);
            Assert.All(Cards(), c => Assert.Equal(before[c.cardNumber], c.DrawnAt));
            t.Host.Advance(PokerPlayer.ReflowSeconds + 0.01);
            Assert.All(Cards(), c => Assert.Equal(PlaceOf(c), c.DrawnAt));
        }

        // The server takes two cards: the eleven left close up and the hand centres itself.
        Dictionary<int, Vector2> dealt = own.DrawnCards();
        // The new hand is the old one without its first two cards, 13 - 2 = 11, which must agree
        // with the first entry of counts.
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_CARDS,
            new ResUpdateCards { seats = AllSeats, counts = [11, 0, 0, 0], cards = [.. own.HandCards().Skip(2).Select(v => (byte)v)] });
        Assert.Equal(11, Cards().Count);
        ReflowsFrom(dealt);

        Dictionary<int, Vector2> sortedByRank = own.DrawnCards();
        t.Button("Table/Buttons/Sort").Press();
        ReflowsFrom(sortedByRank);
    }

    [Fact]
    public void Own_cards_and_pressable_buttons_light_up_under_the_mouse()
    {
        using var t = Dealt();
        HoverHighlight hover = t.Table.Node.GetComponent<HoverHighlight>()!;
        // The move is only queued by Post; the frame stepped after it is what lets the highlight
        // react.
        void PointAt(Vector2 at)
        {
            t.Host.Engine.Input.Queue.Post(InputEvent.Move(at));
            t.Host.Step();
        }
        // The light is a child node named Hover. A missing child and an inactive one both count as
        // unlit and give null.
        Engine.Node? Glow(Engine.Node over) => over.Find("Hover") is { ActiveSelf: true } glow ? glow : null;

        Card card = t.View(0).CardAt(12)!;
        PointAt(card.Node.WorldRect.Center);
        Assert.Same(card, hover.LitCard);
        Assert.NotNull(Glow(card.face!.Node));

        // The Sort button can be pressed; Pass cannot off the own turn.
        Engine.Node sort = t.Button("Table/Buttons/Sort").Node, pass = t.Button("Table/Buttons/Pass").Node;
        PointAt(sort.WorldRect.Center);
        Assert.Same(sort, hover.LitButton?.Node);
        Assert.Null(hover.LitCard);
        Assert.Null(Glow(card.face.Node));
        Assert.Equal(sort.WorldRect, Glow(sort)!.WorldRect);
        PointAt(pass.WorldRect.Center);
        Assert.Null(hover.LitButton);
        Assert.Null(Glow(sort));

        // A button placed by its top-left corner is lit over its own rectangle.
        Engine.Node corner = t.Table.Node.Child("Probe", 300f, 200f, 90f, 40f).Pivoted(0f, 0f);
        corner.AddComponent<Engine.Widgets.Box>();
        corner.AddComponent<Engine.Widgets.Button>();
        PointAt(corner.WorldRect.Center);
        Assert.Equal(corner.WorldRect, Glow(corner)!.WorldRect);

        // Another seat's cards are not the player's to press.
        PointAt(t.View(2).CardAt(0)!.Node.WorldRect.Center);
        Assert.Null(hover.LitCard);

        // A lit card that leaves the hand takes its light with it, and the next one under the mouse is lit.
        PointAt(card.Node.WorldRect.Center);
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_CARDS, new ResUpdateCards { seats = AllSeats, counts = [13, 0, 0, 0], cards = [.. Deck.Take(13)] });
        t.Host.Step();
        // The update puts a different Card object into slot 12 although the mouse has not moved,
        // so the highlight must let go of the old object and find the new one.
        Assert.NotSame(card, hover.LitCard);
        Assert.Same(t.View(0).CardAt(12), hover.LitCard);
    }

    [Fact]
    public void A_glide_is_painted_on_every_frame_and_the_table_rests_once_it_is_over()
    {
        using var t = Dealt();
        // Lets anything still in motion come to rest, so that the idle count below starts from a
        // still table.
        t.Host.Advance(10.0);
        var gate = new PresentGate();
        // Steps the given number of frames and returns how many the gate lets through. An accepted
        // frame has to be reported with MarkShown before the next one is judged.
        int Shown(int frames)
        {
            long before = gate.Shown;
            for (int i = 0; i < frames; i++)
            {
                t.Host.Step();
                double now = t.Host.Engine.Clock.UnscaledTime;
                if (gate.ShouldShow(t.Host.Engine.DrawList, now))
                    gate.MarkShown(t.Host.Engine.DrawList, now);
            }
            return (int)(gate.Shown - before);
        }
        // Uses up the first frame of the new gate, whose outcome is not checked; the thirty after
        // it must not be shown.
        Shown(1);
        Assert.Equal(0, Shown(30));

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = 2, cards = [40], bundleString = "single", soundString = "" });
        // Converts the glide time to frames at 60 a second; a quarter second gives 0.25 * 60 = 15.
        int frames = (int)MathF.Ceiling(PokerController.PlayGlideSeconds * 60f);
        Assert.Equal(frames, Shown(frames));
        // Two uncounted frames let the final picture settle before the table is expected to rest.
        Shown(2);
        Assert.Equal(0, Shown(30));
    }
}
