/*
 * Drives the Poker13 table screen through TableFixture and checks what the player would see, hear
 * and send. A test enters the table at a seat, feeds server messages with Send, moves time on with
 * Host.Step or Host.Advance, and then reads nodes and labels or checks the outgoing request with
 * Expect. View(i) counts places on the screen, with the own seat at 0, while ViewOfSeat(s) takes
 * the server's seat number. Card values run from 1 to 52, with rank (v - 1) % 13 + 1 and suit (v -
 * 1) / 13; 0 is a card whose face is not known. The message box, waiting room and client are
 * reached through static instances, so tests share them.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Resources;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Lobby;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Net.Message.Poker13;
using Xunit;
using Timer = Orvane.Module.Poker13.Timer;

namespace Orvane.Client.Tests.Table;

public class TableScreenTests
{
    /// <summary>
    /// Also the deal order when passed to StartGame: cards go round the seats in list order, so
    /// here the card at index i lands at seat i % 4.
    /// </summary>
    private static readonly byte[] AllSeats = [0, 1, 2, 3];

    /// <summary>52 distinct card values in a fixed shuffled order.</summary>
    private static byte[] Deck(int count = 52) =>
        Enumerable.Range(0, 52).Select(k => (byte)((k * 23) % 52 + 1)).Take(count).ToArray();

    /// <summary>
    /// The player sits at seat 1, so the name must show at view 0 on the table but at index 1 in
    /// the waiting room, which is not rotated.
    /// </summary>
    [Fact]
    public void Entering_sends_ready_and_shows_the_room_and_the_welcome()
    {
        using var t = TableFixture.Start(mySeat: 1, betting: 500);
        Assert.Equal("Bid: 500   Round: 0", TableFixture.TextOf(t.Table.roomInfo));
        Assert.Equal("13 DAREZ - ROOM: 500", TableFixture.TextOf(WaitRoomDialog.Instance!.roomInfo));
        Assert.Equal("You entered in Game Table", TableFixture.TextOf(MessageBox.Instance!.m_MessageTextLabel));
        Assert.Equal("Me", TableFixture.TextOf(t.View(0).lblName));
        Assert.Equal("Me - Waiting", TableFixture.TextOf(WaitRoomDialog.Instance.waitSeats[1]!.txtName));
    }

    [Fact]
    public void A_message_covers_no_seats_labels_or_cards_no_played_cards_no_room_line_and_no_control()
    {
        using var t = TableFixture.Start();
        // The welcome, at rest after its opening.
        t.Host.Advance(0.5);
        Assert.True(MessageBox.Instance!.Node.ActiveInHierarchy);
        Engine.Rect box = MessageBox.Instance.Node.WorldRect;
        // The parent of the table node is the root, so the paths below can reach both the Table
        // and the WaitRoom branches.
        Engine.Node root = t.Table.Node.Parent!;
        string[] seatParts = ["Panel", "Panel/Name", "Panel/Money", "Panel/CardCount", "Panel/Score", "Status", "Hand/Slot0", "Hand/Slot12",
            "Bundle/Slot0", "Highlight", "Highlight/TimeBar"];
        // Four seats with eleven parts each give 44 paths, and the shared controls add 13. Slot0
        // and Slot12 stand for the two ends of a full hand. A renamed node makes Find return null
        // and the test fails on the dereference, so these paths have to follow the screen's
        // layout.
        string[] uncovered =
        [
            .. Enumerable.Range(0, 4).SelectMany(seat => seatParts.Select(part => $"Table/Seat{seat}/{part}")),
            "Table/RoomInfo", "Table/Center/Timer", "Table/TurnPrompt", "Table/LastPlay", "Table/KA2View", "Table/OldCardView",
            "Table/Buttons/Move", "Table/Buttons/Leave", "Table/Buttons/Settings",
            "WaitRoom/RoomInfo", "WaitRoom/Hint", "WaitRoom/Seat0", "WaitRoom/Ready",
        ];
        Assert.All(uncovered, path =>
        {
            Engine.Rect r = root.Find(path)!.WorldRect;
            Assert.True(box.Intersect(r).IsEmpty, $"the message box {box} covers {path} {r}");
        });
        // A raised card of the own hand stays clear too.
        Engine.Rect raised = root.Find("Table/Seat0/Hand/Slot6")!.WorldRect;
        // Y grows downwards, so raising a card subtracts RaiseHeight from its Y. The check moves
        // the resting rectangle by hand and needs no click.
        Assert.True(box.Intersect(raised with { Y = raised.Y - Card.RaiseHeight }).IsEmpty);
    }

    [Fact]
    public void The_slim_message_bar_keeps_a_long_message_on_one_line_in_smaller_type_and_a_short_one_in_full_size()
    {
        using var t = TableFixture.Start();
        Label label = MessageBox.Instance!.m_MessageTextLabel!;
        // Measures at the label's current font size, so it only means something after ShowMessage
        // has chosen the size for that same text.
        float Width(string text) => t.Host.Engine.TextMeasurer.Measure(text, label.FontSize).X;
        string[] messages =
        [
            "You entered in Game Table",
            "The settings could not be saved: Setting.json is not valid JSON (line 3); it is left as it is",
            "Moving to another table…",
            new string('x', 400),
        ];
        float[] sizes = new float[messages.Length];
        for (int i = 0; i < messages.Length; i++)
        {
            MessageBox.Instance.ShowMessage(messages[i]);
            sizes[i] = label.FontSize;
            Assert.InRange(label.FontSize, 18f * MessageBox.SmallestText, 18f);
            // Text has to fit only while the size is at least one unit above the floor of 18 *
            // SmallestText. Closer to the floor there is no room for another step down, so a very
            // long message may still run over.
            if (label.FontSize - 1f >= 18f * MessageBox.SmallestText)
                Assert.True(Width(messages[i]) <= label.Node.Size.X, $"\"{messages[i]}\" runs out of the bar");
        }
        Assert.Equal(18f, sizes[0]);
        Assert.True(sizes[1] < 18f);
        Assert.Equal(18f, sizes[2]);
        // 400 characters cannot fit at a readable size, so the size must stop at the floor; the
        // 0.5 tolerance allows for the step by which it shrinks.
        Assert.Equal(18f * MessageBox.SmallestText, sizes[3], 0.5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Seats_rotate_so_the_own_seat_is_at_the_bottom_but_the_waiting_room_keeps_seat_order(int mySeat)
    {
        using var t = TableFixture.Start(mySeat);
        // The place two seats on stays empty, so the neighbours at +1 and +3 are occupied in each
        // of the four cases.
        int empty = (mySeat + 2) % 4;
        // The last item is the ready flag, taken from the seat's parity. Own seat 1 gives
        // neighbours 0 and 2, both waiting; own seat 0 gives neighbours 1 and 3, both ready. The
        // four cases together therefore cover both texts.
        var others = Enumerable.Range(0, 4).Where(s => s != mySeat && s != empty)
            .Select(s => (s, "P" + s, (byte)(s % 2))).ToArray();
        t.Seat(others);

        for (int s = 0; s < 4; s++)
        {
            // The rotation takes the own seat to view 0. With own seat 3, seat 0 gives (0 - 3 + 4)
            // % 4 = 1; the added 4 keeps the value from going negative before the remainder.
            PokerPlayer view = t.View((s - mySeat + 4) % 4);
            WaitSeat line = WaitRoomDialog.Instance!.waitSeats[s]!;
            if (s == empty)
            {
                Assert.False(view.Node.ActiveSelf);
                Assert.Equal("", line.txtName!.Text);
                Assert.Same(t.Host.Engine.Resources.LoadSprite(StandardSprites.AvatarEmpty), line.imgAvatar!.Sprite);
            }
            else
            {
                string name = s == mySeat ? "Me" : "P" + s;
                string ready = s == mySeat || s % 2 == 0 ? "Waiting" : "Ready";
                Assert.True(view.Node.ActiveSelf);
                Assert.Equal(name, view.lblName!.Text);
                Assert.Equal($"{name} - {ready}", line.txtName!.Text);
                Assert.Same(t.Host.Engine.Resources.LoadSprite(StandardSprites.AvatarFill), line.imgAvatar!.Sprite);
            }
        }
        Assert.Equal("12,000", TableFixture.TextOf(t.ViewOfSeat((mySeat + 1) % 4).lblMoney));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(2, 4)]
    [InlineData(1, 3)]
    public void The_deal_places_one_card_every_tenth_of_a_second_after_one_frame(int mySeat, int players)
    {
        using var t = TableFixture.Start(mySeat);
        // The deal starts at the own seat, so p == 0 is the own hand below. Own seat 1 with three
        // players gives seats 1, 2 and 3, and seat 0 gets no cards.
        byte[] seats = Enumerable.Range(0, players).Select(p => (byte)((mySeat + p) % 4)).ToArray();
        byte[] cards = Deck(13 * players);
        // Drops the sounds made while entering, so the count at the end covers the deal alone.
        t.Host.Audio.Clear();
        t.StartGame(seats, cards);
        // The dialog may still be open while it animates shut, so it passes if it is either closed
        // or no longer running forward.
        Assert.False(WaitRoomDialog.Instance!.IsOpened() && WaitRoomDialog.Instance.tweenAnim!.IsForward);

        int Placed() => t.Table.playerSeats.Sum(v => v.count);
        Assert.Equal(0, Placed());
        t.Host.Step();
        Assert.Equal(1, Placed());
        // The first card came with the single frame above, so 52 cards need 51 more steps, or 5.1
        // seconds. That is why other tests advance 6 seconds to get a finished deal.
        for (int step = 1; step < cards.Length; step++)
        {
            t.Host.Advance(0.1);
            Assert.Equal(step + 1, Placed());
        }
        // An extra second after the last card shows that the deal stops by itself and adds
        // nothing.
        t.Host.Advance(1.0);
        Assert.Equal(cards.Length, Placed());

        for (int p = 0; p < players; p++)
        {
            PokerPlayer view = t.ViewOfSeat(seats[p]);
            // Cards are dealt in rounds, so with three players the second one gets indexes 1, 4, 7
            // and so on. In the own hand's sort an ace counts as 14 and a two as 15, above the
            // king's 13, and equal ranks go by suit: 27 is an ace of suit index 2 and sorts after
            // 14, the ace of suit index 1.
            int[] expected = Enumerable.Range(0, 13).Select(k => (int)cards[k * players + p]).ToArray();
            // The own hand lands sorted by rank; the others keep the deal order.
            if (p == 0)
                expected = expected.OrderBy(v => (v - 1) % 13 + 1 <= 2 ? (v - 1) % 13 + 14 : (v - 1) % 13 + 1).ThenBy(v => (v - 1) / 13).ToArray();
            Assert.Equal(expected, view.HandCards());
            Assert.All(Enumerable.Range(0, 13), k => Assert.Equal(p == 0, view.CardAt(k)!.IsTouchable));
        }
        // The count is 13 for 39 cards as well as for 52, so the sound does not go with each
        // placed card.
        Assert.Equal(13, t.Host.Audio.Played.Count(c => c == "deal"));
    }

    [Fact]
    public void A_hand_update_rebuilds_every_hand_but_keeps_the_bundle_just_played()
    {
        using var t = TableFixture.Start(mySeat: 1);
        // No time is advanced after this, so the deal is still under way when the update arrives.
        t.StartGame(AllSeats, Deck());
        // Already in rank order, four threes and then a five, so the sorted hand must equal the
        // list as sent.
        byte[] mine = [3, 16, 29, 42, 5];
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = 2, cards = [4, 17], bundleString = "pair", soundString = "" });
        // The hands lie end to end in one array and counts tells where each ends. Seat 0 takes the
        // first 2 entries, seat 1 the next 5, seat 2 the next 11 and seat 3 the last 3, 21 in all.
        // Other players' cards arrive as 0.
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_CARDS, new ResUpdateCards
        {
            seats = AllSeats, counts = [2, 5, 11, 3],
            cards = [0, 0, .. mine, .. new byte[11], 0, 0, 0],
        });

        Assert.Equal(mine.Select(v => (int)v), t.View(0).HandCards());
        Assert.All(Enumerable.Range(0, 5), k => Assert.True(t.View(0).CardAt(k)!.IsTouchable));
        Assert.Equal("5", TableFixture.TextOf(t.View(0).card_count));
        Assert.Equal(Enumerable.Repeat(0, 11), t.ViewOfSeat(2).HandCards());
        Assert.Equal("11", TableFixture.TextOf(t.ViewOfSeat(2).card_count));
        Assert.Equal("3", TableFixture.TextOf(t.ViewOfSeat(3).card_count));
        // The bundle came from the play sent before the update, so rebuilding the hands must leave
        // it alone.
        Assert.Equal([4, 17], t.ViewOfSeat(2).cardBundle!.ShownCards());

        // The update came in the middle of the deal: the rest of the deal is dropped.
        t.Host.Advance(6.0);
        Assert.Equal(mine.Select(v => (int)v), t.View(0).HandCards());
        Assert.Equal([5, 11, 3, 2], new[] { 1, 2, 3, 0 }.Select(s => t.ViewOfSeat(s).count));

        // The own hand stays centred on its place as it shrinks; the other seats' hands stay put.
        t.Host.Step(2);
        // Slots 0 and 4 are the ends of a five-card hand, so the middle between the left edge of
        // one and the right edge of the other is the centre of the hand.
        Engine.Rect first = t.View(0).getCardNode(0)!.WorldRect, last = t.View(0).getCardNode(4)!.WorldRect;
        Assert.Equal(650f, (first.X + last.X + last.Width) / 2f, 1);
        Assert.Equal(1150f, t.View(1).Node.Find("Hand")!.LocalPosition.X);
    }

    [Fact]
    public void Selected_cards_rise_and_play_sends_them_in_slot_order_only_on_the_own_turn()
    {
        using var t = TableFixture.Start(mySeat: 2);
        // In a four-seat deal each seat gets one card of every rank from this deck: a seat's next
        // card is 4 * 23 = 92 further on, and 92 % 13 = 1 moves it up one rank.
        byte[] cards = Deck();
        t.StartGame(AllSeats, cards);
        t.Host.Advance(6.0);
        PokerPlayer own = t.View(0);

        // Out of turn: nothing goes out, whatever is selected.
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 3, timeout = 20 });
        t.Host.Driver.Click(own.getCardNode(7)!);
        t.Host.Driver.Click(own.getCardNode(3)!);
        Assert.Equal(new Vector3(0f, -Card.RaiseHeight, 0f), own.getCardNode(3)!.LocalPosition);
        t.ExpectNothingSent(() =>
        {
            t.Button("Table/Buttons/Play").Press();
            t.Button("Table/Buttons/Pass").Press();
        });

        // On the own turn a legal play goes out in slot order: the sorted hand holds a run in slots 3 to 5.
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 2, timeout = 20 });
        // Clears the two cards selected out of turn, so that only the three clicked next can go
        // out.
        t.Button("Table/Buttons/Undo").Press();
        // Slots 3 to 5 hold the cards 19, 7 and 47, which are ranks 6, 7 and 8. They are clicked
        // in the order 5, 3, 4 to show that the request follows the slots and not the clicks.
        t.Host.Driver.Click(own.getCardNode(5)!);
        t.Host.Driver.Click(own.getCardNode(3)!);
        t.Host.Driver.Click(own.getCardNode(4)!);
        t.Host.Step();
        byte[] expected = [(byte)own.CardAt(3)!.cardNumber, (byte)own.CardAt(4)!.cardNumber, (byte)own.CardAt(5)!.cardNumber];
        // Enter takes the same route as the Play control, so the key binding is covered along with
        // the card order.
        t.Expect<ReqRegisterCards>(() => t.Host.Driver.PressKey(Orvane.Engine.Input.Key.Enter),
            m => Assert.Equal(expected, m.cards));

        // Undo puts every card back; play then has nothing to send.
        t.Host.Driver.Click(own.getCardNode(3)!);
        t.Button("Table/Buttons/Undo").Press();
        Assert.Empty(own.getSelectedCards());
        Assert.Equal(Vector3.Zero, own.getCardNode(3)!.LocalPosition);
        // Calls the handler directly, since the Play control is not interactable without a legal
        // selection. The handler itself must refuse an empty selection and tell the player why.
        t.ExpectNothingSent(() => t.Table.onClickRegisterButton());
        Assert.Equal(PokerController.NothingSelected, TableFixture.TextOf(MessageBox.Instance!.m_MessageTextLabel));
        t.Expect<ReqPassCard>(() => t.Button("Table/Buttons/Pass").Press());
    }

    [Fact]
    public void Leave_on_the_own_turn_with_cards_passes_and_otherwise_leaves()
    {
        using var t = TableFixture.Start(mySeat: 0);
        t.StartGame(AllSeats, Deck());
        // Finishes the deal, so the own hand has cards; that is the condition under which Leave on
        // the own turn means pass.
        t.Host.Advance(6.0);

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 0, timeout = 20 });
        t.Expect<ReqPassCard>(() => t.Button("Table/Buttons/Leave").Press());

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 1, timeout = 20 });
        t.Expect<ReqRoomOut>(() => t.Button("Table/Buttons/Leave").Press());

        // The server reserves the leave: the reserved control takes the place of the leave control.
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, new ResRoomOut { seat = 0, flag = 1 });
        Assert.True(t.Table.out_reserved!.ActiveSelf);
        Assert.False(t.Table.out_button!.ActiveSelf);
        // Cancelling a reserved leave sends the same request as asking for it. The controls swap
        // back on the press, with no further message sent in by the test.
        t.Expect<ReqRoomOut>(() => t.Button("Table/Buttons/LeaveReserved").Press());
        Assert.True(t.Table.out_button.ActiveSelf);
    }

    [Fact]
    public void Move_then_cancel_sends_the_move_request_twice_and_ends_with_the_move_control()
    {
        using var t = TableFixture.Start();
        // The reserved control appears on the press itself, unlike the leave control, which the
        // test above switches with a seat message.
        t.Expect<ReqRoomMove>(() => t.Button("Table/Buttons/Move").Press());
        Assert.True(t.Table.move_reserved!.ActiveSelf);
        t.Expect<ReqRoomMove>(() => t.Button("Table/Buttons/MoveReserved").Press());
        Assert.True(t.Table.move_button!.ActiveSelf);
        Assert.False(t.Table.move_reserved.ActiveSelf);
    }

    [Fact]
    public void A_pass_shows_PASS_and_removes_the_bundle_and_the_next_play_clears_it()
    {
        using var t = TableFixture.Start(mySeat: 3);
        t.StartGame(AllSeats, Deck());
        PokerPlayer seat1 = t.ViewOfSeat(1);
        t.Host.Audio.Clear();

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = 1, cards = [13, 1, 2, 40, 41], bundleString = "x", soundString = "" });
        Assert.Equal([13, 1, 2, 40, 41], seat1.cardBundle!.ShownCards());
        // A second play by the same seat replaces its bundle: three cards remain, not eight.
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = 1, cards = [5, 6, 7], bundleString = "x", soundString = "" });
        Assert.Equal([5, 6, 7], seat1.cardBundle.ShownCards());

        t.Send(GameEvent.ROOM_EVENTS_PASS_CARDS, new ResPassCard { seat = 1 });
        Assert.Equal("PASS", seat1.lblStatus!.Text);
        Assert.False(seat1.cardBundle.Node.ActiveSelf);

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = 1, cards = [9], bundleString = "x", soundString = "" });
        Assert.Equal("", seat1.lblStatus.Text);
        Assert.Equal(["play", "play", "pass", "play"], t.Host.Audio.Played);

        // The trackers follow the plays: kings, aces and twos light up; the newest play is row 0.
        Assert.Equal(1f, t.Table.KA2View!.AlphaOf(0));
        Assert.Equal(1f, t.Table.KA2View.AlphaOf(4));
        Assert.Equal(1f, t.Table.KA2View.AlphaOf(8));
        Assert.Equal(KA2View.DimAlpha, t.Table.KA2View.AlphaOf(1));
        // Records keeps the newest play last, although the view shows it in the top row. The pass
        // adds no record, so four messages leave three entries.
        Assert.Equal([9], t.Table.OldCardView!.Records[^1].cards);
        Assert.Equal(3, t.Table.OldCardView.Records.Count);
    }

    [Fact]
    public void The_play_to_beat_is_named_and_in_full_colour_and_older_bundles_are_greyed_until_the_table_is_free()
    {
        using var t = TableFixture.Start(mySeat: 0);
        t.StartGame(AllSeats, Deck());
        // Reads the tint of the cards now showing; anchors left inactive by a shorter bundle are
        // skipped.
        Color[] Tints(int seat) => t.ViewOfSeat(seat).cardBundle!.cardAnchors.Where(a => a.ActiveSelf)
            .Select(a => a.GetChild(0).GetComponent<Card>()!.FaceImage!.Color).ToArray();

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = 1, cards = [3, 16], bundleString = "pair of 3s", soundString = "" });
        Assert.Equal("P1: pair of 3s", t.Table.lastPlay!.Text);
        Assert.All(Tints(1), c => Assert.Equal(Color.White, c));

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = 2, cards = [5, 18], bundleString = "pair of 5s", soundString = "" });
        Assert.Equal("P2: pair of 5s", t.Table.lastPlay.Text);
        Assert.All(Tints(2), c => Assert.Equal(Color.White, c));
        Assert.All(Tints(1), c => Assert.NotEqual(Color.White, c));

        // Everyone else passed: the turn is back with seat 2, which leads anything.
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 3, timeout = 20 });
        Assert.Equal("P2: pair of 5s", t.Table.lastPlay.Text);
        // No pass message was sent, so the table must see that it is free from the turn alone: it
        // has come back to the seat that made the last play. The turn of seat 3 just before must
        // not clear anything.
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 2, timeout = 20 });
        Assert.Equal("", t.Table.lastPlay.Text);
        Assert.All(Tints(2), c => Assert.NotEqual(Color.White, c));
    }

    /// <summary>
    /// The cases with fewer players make a record's index differ from its seat number: own seat 3
    /// in seats 1, 2, 3 is record 2. Looking up records by seat number would fail there.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0, 1, 2, 3 }, 1, 1500, "CONGRATULATIONS!", "Back/result_win", "YOU HAVE WON: 1500")]
    [InlineData(2, new byte[] { 0, 1, 2, 3 }, 0, 300, "GAME FINISHED", "Back/result_lost", "YOU HAVE LOST: 300")]
    [InlineData(3, new byte[] { 1, 2, 3 }, 1, 900, "CONGRATULATIONS!", "Back/result_win", "YOU HAVE WON: 900")]
    [InlineData(1, new byte[] { 1, 3 }, 0, 250, "GAME FINISHED", "Back/result_lost", "YOU HAVE LOST: 250")]
    public void The_result_panel_shows_the_own_seats_record(int mySeat, byte[] seats, byte won, long money,
        string title, string linePath, string line)
    {
        using var t = TableFixture.Start(mySeat);
        t.StartGame(seats, Deck(13 * seats.Length));
        t.Host.Audio.Clear();
        // Gives each case a winner, since a result without one opens no panel. If the own seat
        // loses, the first other seat wins: own seat 2 of four gives 1, 0, 0, 0, and own seat 1 of
        // seats 1 and 3 gives 0, 1.
        byte[] winners = seats.Select(s => s == mySeat ? won : (byte)(won == 1 ? 0 : s == seats.First(x => x != mySeat) ? 1 : 0)).ToArray();
        // The other seats carry 77 and "123", so showing anyone else's record would give the wrong
        // text.
        t.Send(GameEvent.ROOM_EVENTS_GAME_RESULT, new ResGameResult
        {
            players = (byte)seats.Length, seats = seats, iswinner = winners,
            winmoney = seats.Select(s => s == mySeat ? money : 77L).ToArray(),
            gamemoney = seats.Select(s => s == mySeat ? "40000" : "123").ToArray(), score = seats.Select(_ => 1).ToArray(),
        });

        Engine.Node panel = t.Table.pnlResult!.Node;
        Assert.Equal("Game money: 40,000", panel.Find(GameScreen.ResultMoneyPath)!.GetComponent<Label>()!.Text);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(title, panel.Find("Back/Result")!.GetComponent<Label>()!.Text);
        Assert.Equal(line, panel.Find(linePath)!.GetComponent<Label>()!.Text);
        Assert.Equal(won == 1, panel.Find("Back/img_win")!.ActiveSelf);
        Assert.Equal(won == 0, panel.Find("Back/img_lose")!.ActiveSelf);
        Assert.Equal(won == 0, panel.Find("Back/result_lost")!.ActiveSelf);
        Assert.Contains("gameover", t.Host.Audio.Played);
        Assert.All(t.Table.playerSeats, v => Assert.Equal(0, v.count));
        // The game money arrives as text and must also be stored as a number, so that it outlives
        // the panel.
        Assert.Equal(40000, Global.Instance.GameMoney);
    }

    [Fact]
    public void The_result_emblems_are_cards_a_fan_of_aces_for_a_win_and_of_backs_for_a_loss()
    {
        using var t = TableFixture.Start();
        Engine.Node back = t.Table.pnlResult!.Node.Find("Back")!;
        // Inactive images are included because no result has come yet and the emblems may be
        // hidden.
        string[] Sprites(string emblem) => back.Find(emblem)!.GetComponentsInChildren<Image>(includeInactive: true)
            .Select(i => i.Sprite?.Name ?? "none").ToArray();
        Assert.Equal(["Cards/1", "Cards/14", "Cards/27", "Cards/40"], Sprites("img_win"));
        Assert.Equal(Enumerable.Repeat(StandardSprites.CardBack, 4), Sprites("img_lose"));
    }

    [Fact]
    public void Last_plays_cards_are_large_enough_to_read_and_stay_inside_their_panel()
    {
        using var t = TableFixture.Start();
        t.StartGame(AllSeats, Deck());
        OldCardView history = t.Table.OldCardView!;
        // Fills all the rows with five-card plays, so the lowest row and the last slot are tested
        // against the panel's edges. Records go straight into the view, without server messages.
        for (int play = 0; play < OldCardView.Rows; play++)
            history.registerRec([(byte)(play + 1), (byte)(play + 14), (byte)(play + 27), (byte)(play + 40), 52]);
        Engine.Rect panel = history.Node.WorldRect;
        Engine.Node[] cards = history.cardAnchors.Select(a => a.GetChild(0)).ToArray();
        Assert.All(cards, card =>
        {
            Engine.Rect r = card.WorldRect;
            Assert.True(r.Height >= 48f, $"a card is only {r.Height} px tall");
            Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.X + r.Width <= panel.X + panel.Width
                && r.Y + r.Height <= panel.Y + panel.Height + 0.5f, $"{card.Path} leaves the panel");
        });
        // Each row leaves the top of its cards, where the rank and suit are printed, uncovered.
        float rowStep = cards[OldCardView.SlotsPerRow].WorldRect.Y - cards[0].WorldRect.Y;
        Assert.True(rowStep >= 0.22f * cards[0].WorldRect.Height, $"rows are {rowStep} px apart");
    }

    [Fact]
    public void A_result_without_a_winner_opens_no_panel()
    {
        using var t = TableFixture.Start();
        t.StartGame(AllSeats, Deck());
        t.Send(GameEvent.ROOM_EVENTS_GAME_RESULT, new ResGameResult
        {
            players = 4, seats = AllSeats, iswinner = [0, 0, 0, 0], winmoney = [1, 2, 3, 4],
            gamemoney = ["1", "2", "3", "4"], score = [0, 0, 0, 0],
        });
        Assert.False(t.Table.pnlResult!.Node.ActiveSelf);
    }

    [Fact]
    public void Each_turn_moves_the_highlight_and_restarts_the_countdown()
    {
        using var t = TableFixture.Start(mySeat: 1);
        t.StartGame(AllSeats, Deck());
        Timer countdown = t.Table.timer!.GetComponent<Timer>()!;

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 2, timeout = 20 });
        Assert.True(t.ViewOfSeat(2).highlight!.Node.ActiveSelf);
        Assert.True(countdown.timerEnabled);
        Assert.Equal("20", countdown.front!.GetComponent<Label>()!.Text);
        t.Host.Advance(5.0);
        Assert.Equal("15", countdown.front.GetComponent<Label>()!.Text);
        Image bar = t.ViewOfSeat(2).highlight!.Node.Find("TimeBar")!.GetComponent<Image>()!;
        // 15 of 20 seconds are left, so the bar should be about 0.75 full; the range allows for
        // frame timing.
        Assert.InRange(bar.FillAmount, 0.7f, 0.8f);

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 1, timeout = 10 });
        Assert.False(t.ViewOfSeat(2).highlight!.Node.ActiveSelf);
        Assert.True(t.View(0).highlight!.Node.ActiveSelf);
        Assert.Equal(10f, countdown.timeLeft, 2);
        t.Host.Advance(10.5);
        Assert.False(countdown.timerEnabled);
        Assert.False(t.Table.timer.ActiveSelf);

        // The server's time runs from the message's arrival: a turn that waited in the queue shows what is left.
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, TimeSpan.FromSeconds(1.5), new ResRegisterTurn { seat = 1, timeout = 7 });
        Assert.Equal(5.5f, countdown.timeLeft, 2);
        Assert.Equal("6", countdown.front.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Play_and_pass_are_dimmed_until_the_own_turn_and_after_the_game()
    {
        using var t = TableFixture.Start(mySeat: 1);
        Button play = t.Table.play_button!, pass = t.Table.pass_button!;
        Assert.False(play.Interactable || pass.Interactable);
        t.StartGame(AllSeats, Deck());

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 2, timeout = 20 });
        Assert.False(play.Interactable || pass.Interactable);
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 1, timeout = 20 });
        // Play waits for a legal play to be raised as well.
        Assert.True(pass.Interactable && !play.Interactable);
        t.Host.Advance(6.0);
        // No play is on the table, so the single card in slot 0 is a legal lead and enough to
        // enable Play.
        t.Host.Driver.Click(t.View(0).getCardNode(0)!);
        t.Host.Step(2);
        Assert.True(play.Interactable);
        Assert.True(t.Table.Node.Find("Buttons/Undo")!.GetComponent<Button>()!.Interactable);

        // The reset comes during the own turn with a card still raised, so both controls must go
        // dim regardless of turn and selection.
        t.Send(GameEvent.ROOM_STATE_RESET_GAME, new ResRoomReset());
        Assert.False(play.Interactable || pass.Interactable);
    }

    [Fact]
    public void Emotion_sounds_are_heard_and_sent_with_the_avatar_folded_into_one_to_nine()
    {
        // With avatar 9 the request must carry 1, so the number wraps round before it is sent.
        using var t = TableFixture.Start(mySeat: 0, avatar: 9);
        t.Host.Audio.Clear();
        t.Send(GameEvent.ROOM_EVENTS_EMOTION_SOUND, new ResEmotionSound { avatar = 2, number = 3 });
        Assert.Equal(["emotion_3"], t.Host.Audio.Played);
        t.Expect<ReqEmotionSound>(() => t.Button("Table/Emotions/Emotion4").Press(),
            m => Assert.Equal((1, 4), (m.avatar, m.number)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_the_own_seat_without_a_new_room_goes_back_to_the_login_screen(bool moved)
    {
        using var t = TableFixture.Start(mySeat: 2);
        // The hand-over object is static and may hold a request from an earlier test, which would
        // spoil the check at the end.
        Global.Instance.HandOver.Clear();
        if (moved)
        {
            // A move waits for the new room; none comes.
            t.Send(GameEvent.ROOM_EVENTS_MOVE_ROOM, new ResRoomMove { seat = 2, flag = 0 });
            Assert.Null(t.Host.Engine.Screens.PendingLoad);
            // Goes half a second past the time the table waits for a new room, so the fallback to
            // login has surely started.
            t.Host.Advance(PokerController.MoveWaitSeconds + 0.5);
        }
        else
        {
            t.Send(GameEvent.ROOM_EVENTS_EXIT_ROOM, new ResRoomOut { seat = 2, flag = 0 });
        }
        // While time advances the load may already have finished, so the current screen is
        // accepted when no load is pending.
        Assert.Equal(PokerController.LoginScreen, t.Host.Engine.Screens.PendingLoad ?? t.Host.Engine.Screens.Current);
        // Only the failed move asks the login screen for the channel list; a plain exit must leave
        // no such request.
        Assert.Equal(moved, Global.Instance.HandOver.TakeChannelListRequest());
        TableFixture.WaitUntil(() => !PokerClient.Instance.IsConnected, "the connection to close");
    }

    [Fact]
    public void Sort_alternates_suit_order_and_rank_order_and_the_choice_holds_across_card_updates()
    {
        using var t = TableFixture.Start();
        // By rank this becomes 3, 42, 14, 27, 2: two threes, two aces and then the two. In suit
        // order it is simply ascending by value, 2, 3, 14, 27, 42.
        byte[] mine = [2, 42, 14, 27, 3];
        t.StartGame(AllSeats, Deck());
        t.Host.Advance(6.0);
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_CARDS, new ResUpdateCards { seats = [0], counts = [5], cards = mine });
        Assert.Equal([3, 42, 14, 27, 2], t.View(0).HandCards());
        t.Button("Table/Buttons/Sort").Press();
        Assert.Equal([2, 3, 14, 27, 42], t.View(0).HandCards());
        // The chosen order holds across the server's card updates.
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_CARDS, new ResUpdateCards { seats = [0], counts = [4], cards = [42, 27, 3, 2] });
        Assert.Equal([2, 3, 27, 42], t.View(0).HandCards());
        t.Host.Driver.PressKey(Orvane.Engine.Input.Key.S);
        Assert.Equal([3, 42, 27, 2], t.View(0).HandCards());
        Assert.True(t.View(0).CardAt(0)!.IsTouchable);
    }
    [Fact]
    public void Without_a_game_connection_the_table_says_so_and_goes_back_to_login()
    {
        // Runs without the fixture, so it clears the static event manager itself, both here and at
        // the end, to keep events from crossing between tests.
        PokerEventManager.ResetForTests();
        PokerClient.Instance.Close();
        var host = new Orvane.Engine.Headless.HeadlessHost();
        // Registered before the table loads, because the table asks for this screen during its own
        // build. The builder is empty, as only the pending load is checked.
        host.Engine.Screens.Register(PokerController.LoginScreen, _ => { });
        GlobalPK.Instance.gameRoom = new PokerRoom(100, "9");
        host.LoadScreen(GameScreen.Name, GameScreen.Build);
        Assert.Equal("msg.disconnected_to_server", TableFixture.TextOf(MessageBox.Instance!.m_MessageTextLabel));
        Assert.Equal(PokerController.LoginScreen, host.Engine.Screens.PendingLoad);
        Assert.False(GlobalPK.Instance.gameRoom.bIsInited);
        PokerEventManager.ResetForTests();
    }

    [Fact]
    public void A_room_error_is_shown_and_ends_the_table()
    {
        using var t = TableFixture.Start();
        // Sets the error on the room object itself; the table reacts to it only when the fixture
        // pumps.
        Assert.True(t.Room.setError("The room was closed"));
        t.Pump();
        Assert.Equal("The room was closed", TableFixture.TextOf(MessageBox.Instance!.m_MessageTextLabel));
        Assert.Equal(PokerController.LoginScreen, t.Host.Engine.Screens.PendingLoad);
        TableFixture.WaitUntil(() => !PokerClient.Instance.IsConnected, "the connection to close");
    }

    [Fact]
    public void With_no_own_seat_seats_map_to_their_own_numbers_and_no_dealt_card_can_be_pressed()
    {
        using var t = TableFixture.Start(mySeat: 2);
        // The rotation formula would turn -1 into a shift of one, with seat 0 at view 1, so a
        // missing own seat needs its own case in which views equal seat numbers. The change is
        // made before the deal, which then sorts no hand and makes no card touchable.
        lock (t.Room.SyncRoot)
            t.Room.iMySeatNo = -1;
        byte[] cards = Deck();
        t.StartGame(AllSeats, cards);
        t.Host.Advance(6.0);
        for (int s = 0; s < 4; s++)
        {
            Assert.Equal("P" + s, t.View(s).lblName!.Text);
            Assert.Equal(Enumerable.Range(0, 13).Select(k => (int)cards[k * 4 + s]), t.View(s).HandCards());
            Assert.All(Enumerable.Range(0, 13), k => Assert.False(t.View(s).CardAt(k)!.IsTouchable));
        }
        Assert.False(t.Table.IsOwnTurn);
    }
    [Fact]
    public void The_ready_control_sends_the_ready_request_each_time()
    {
        using var t = TableFixture.Start();
        // The second request, by key, shows that sending ready once does not block sending it
        // again.
        t.Expect<ReqGameReady>(() => t.Host.Driver.Click("Game/WaitRoom/Ready"));
        t.Expect<ReqGameReady>(() => t.Host.Driver.PressKey(Orvane.Engine.Input.Key.R));
    }
}
