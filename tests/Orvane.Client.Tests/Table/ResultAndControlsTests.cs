/*
 * Checks what the Game screen shows when a scripted server plays the other side. Each test starts
 * its own TableFixture, whose Send waits until a message's event is queued and then delivers it,
 * while Host.Advance runs the frames that deals, countdowns and closing panels need. A test
 * therefore sends first, advances if the effect takes time, and then reads labels and nodes.
 * Button presses go through Expect, which also requires the matching request to reach the server.
 * The table and its event queues are static, so a fixture must be disposed before the next one
 * starts.
 */
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Net.Message.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Table;

/// <summary>The results board, the move and leave controls under the server's seat records, and the card
/// counts during the deal.</summary>
public class ResultAndControlsTests
{
    private static readonly byte[] AllSeats = [0, 1, 2, 3];

    /// <summary>
    /// A fixed shuffle: 23 shares no factor with 52, so k * 23 modulo 52 hits each remainder once
    /// and the deck holds 1 to 52 without repeats. It begins 1, 24, 47, 18.
    /// </summary>
    private static byte[] Deck() => [.. Enumerable.Range(0, 52).Select(k => (byte)((k * 23) % 52 + 1))];

    /// <summary>
    /// A missing row or cell reads as "&lt;no label&gt;", so a wrong board layout shows up as a
    /// failed comparison and not as a null reference.
    /// </summary>
    private static string Cell(PokerController table, int row, int column) =>
        TableFixture.TextOf(table.pnlResult!.Node.Find($"Back/Row{row}/Cell{column}")?.GetComponent<Label>());

    private static string Board(PokerController table, string name) =>
        TableFixture.TextOf(table.pnlResult!.Node.Find("Back/" + name)?.GetComponent<Label>());

    [Fact]
    public void The_results_board_names_the_winner_lists_every_seat_counts_down_and_closes_when_the_next_game_is_dealt()
    {
        using var t = TableFixture.Start(mySeat: 1);
        t.StartGame(AllSeats, Deck());
        // Outlasts the deal, 52 cards at 0.1 s or 5.2 s, so the counts sent next are not mixed
        // with cards still being placed.
        t.Host.Advance(6.0);
        // The result message sets no card counts, so the board's second column has to come from
        // this update. The counts add up to the 17 card bytes.
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_CARDS, new ResUpdateCards
        {
            seats = AllSeats, counts = [5, 3, 0, 9], cards = new byte[17],
        });
        // The losers' amounts are sent as positive numbers, and 500 + 300 + 900 makes the winner's
        // 1700. The minus signs expected below go with iswinner being 0.
        t.Send(GameEvent.ROOM_EVENTS_GAME_RESULT, new ResGameResult
        {
            players = 4, seats = AllSeats, iswinner = [0, 0, 1, 0], winmoney = [500, 300, 1700, 900],
            gamemoney = ["11500", "11700", "13700", "11100"], score = [0, 0, 4, 0],
        });

        PokerController table = t.Table;
        Assert.True(table.pnlResult!.Node.ActiveSelf);
        Assert.Equal("Winner: P2", Board(table, "Winner"));
        string[][] expected =
        [
            ["P0", "5", "-500", "11,500"],
            ["P1", "3", "-300", "11,700"],
            ["P2", "0", "+1,700", "13,700"],
            ["P3", "9", "-900", "11,100"],
        ];
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(r => Enumerable.Range(0, 4).Select(c => Cell(table, r, c)).ToArray()).ToArray());

        Assert.Equal("Next game in 8 s", Board(table, "NextGame"));
        t.Host.Advance(3.0);
        Assert.Equal("Next game in 5 s", Board(table, "NextGame"));
        // 8.5 s have now passed since the board opened, beyond its 8 s, so the countdown text must
        // give way to the closing one and not run below zero.
        t.Host.Advance(5.5);
        Assert.Equal(ResultBoard.NextGameStarting, Board(table, "NextGame"));

        t.Send(GameEvent.ROOM_STATE_START_GAME, new ResGameStart { round = 3, seats = AllSeats, boss = 2 });
        t.Host.Advance(1.0);
        Assert.False(table.pnlResult.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("Move")]
    [InlineData("Leave")]
    public void An_own_player_record_keeps_a_pressed_reservation_until_the_servers_flag_says_otherwise(string control)
    {
        using var t = TableFixture.Start(mySeat: 0);
        t.StartGame(AllSeats, Deck());
        PokerController table = t.Table;
        bool move = control == "Move";
        Engine.Node button = move ? table.move_button! : table.out_button!;
        Engine.Node reserved = move ? table.move_reserved! : table.out_reserved!;
        // Flag 1 confirms a reservation and flag 2 takes it back. Both message types are queued
        // under the same event as the player record, which is why a record could disturb the
        // reservation.
        Quillon.Net.Message.NetMessage Flag(byte flag) => move ? new ResRoomMove { seat = 0, flag = flag } : new ResRoomOut { seat = 0, flag = flag };
        // The server's record of the own player (money, score) says nothing of a reservation.
        void Record() => t.Send(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA,
            new ResPlayerData { seat = 0, name = "P0", avatar = 4, money = "9000", score = 1, ready = 1 });

        if (move)
        {
            // Move shows the reservation as soon as it is pressed, before the server answers.
            t.Expect<ReqRoomMove>(() => t.Button("Table/Buttons/Move").Press());
            Record();
            Assert.True(reserved.ActiveSelf);
        }
        else
        {
            t.Expect<ReqRoomOut>(() => t.Button("Table/Buttons/Leave").Press());
        }
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, Flag(1));
        Record();
        Assert.True(reserved.ActiveSelf);
        Assert.False(button.ActiveSelf);

        t.Send(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, Flag(2));
        Assert.True(button.ActiveSelf);
        Assert.False(reserved.ActiveSelf);
    }

    [Fact]
    public void A_move_follows_the_server_into_the_new_room_without_a_trip_to_the_lobby()
    {
        using var t = TableFixture.Start(mySeat: 0);
        t.Seat((1, "Old1", 1), (2, "Old2", 1));
        t.Expect<ReqRoomMove>(() => t.Button("Table/Buttons/Move").Press());

        t.Send(GameEvent.ROOM_EVENTS_MOVE_ROOM, new ResRoomMove { seat = 0, flag = 0 });
        Assert.Equal(PokerController.MovingText, TableFixture.TextOf(Orvane.Lobby.MessageBox.Instance!.m_MessageTextLabel));
        Assert.All(Enumerable.Range(0, 4), v => Assert.False(t.View(v).Node.ActiveSelf));

        // The new room: the own seat 3, one other player, and the ready request sent again. The player's seat
        // update is queued after the room entry's event, so once it is there both can be delivered.
        int seatUpdates = TableFixture.CountQueued(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA);
        // The pump has to run inside the script: the table sends its ready request while handling
        // these events, and the script does not end until it has that request. The seat number is
        // checked before the pump because the room takes it on receipt, ahead of event delivery.
        t.Server(s => s
            .Send(new ResRoomEnter { code = 0, roomid = 8, seatno = 3, betting = 100 },
                new ResPlayerData { seat = 1, name = "New1", avatar = 2, money = "5000", score = 0, ready = 1 })
            .Expect<ReqGameReady>(), () =>
            {
                TableFixture.WaitUntil(() => TableFixture.CountQueued(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA) > seatUpdates,
                    "the new room's entry and player");
                Assert.Equal(3, t.Room.iMySeatNo);
                t.Pump();
            });
        t.Pump();
        // Runs past the move's waiting time, so a wait still pending after the new room's entry
        // would show up below as a screen load or a lost connection.
        t.Host.Advance(PokerController.MoveWaitSeconds + 1);

        Assert.Null(t.Host.Engine.Screens.PendingLoad);
        Assert.True(PokerClient.Instance.IsConnected);
        Assert.Equal("Me", TableFixture.TextOf(t.View(0).lblName));
        // With the own seat at 3, seat 1 is view (1 - 3 + 4) % 4 = 2, and the empty seat 2 is view
        // 3.
        Assert.Equal("New1", TableFixture.TextOf(t.ViewOfSeat(1).lblName));
        Assert.False(t.ViewOfSeat(2).Node.ActiveSelf);
        Assert.True(t.Table.move_button!.ActiveSelf);
    }

    [Fact]
    public void A_long_name_at_a_seat_ends_in_an_ellipsis_inside_its_label()
    {
        using var t = TableFixture.Start(mySeat: 0);
        string longName = new('W', 32);
        t.Seat((1, longName, 1), (2, "Short", 1));
        Label name = t.ViewOfSeat(1).lblName!;

        Assert.EndsWith(TextFit.Ellipsis, name.Text, StringComparison.Ordinal);
        Assert.StartsWith("WWW", name.Text, StringComparison.Ordinal);
        // Measured with the label's own font size, since the ellipsis alone does not prove that
        // the shortened text fits.
        Assert.True(t.Host.Engine.TextMeasurer.Measure(name.Text, name.FontSize).X <= name.Node.Size.X);
        Assert.Equal("Short", t.ViewOfSeat(2).lblName!.Text);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(45)]
    [InlineData(24)]
    public void The_deal_ends_on_its_own_schedule_whatever_the_frame_rate(int framesPerSecond)
    {
        // The server's first turn follows the deal by cards x 0.1 s: a deal that rounds each step up to a
        // whole frame would still be placing cards, with every seat showing no cards, when the turn starts.
        using var t = TableFixture.Start(mySeat: 0);
        t.Host.Timer!.Step = 1f / framesPerSecond;
        t.StartGame(AllSeats, Deck());
        // The margin is one and a half frames. At 24 frames per second, rounding 0.1 s up to 3
        // frames would take 0.125 s a card, 6.5 s in all, and fail against the 5.26 s allowed
        // here.
        t.Host.Advance((52 * 0.1) + (1.5 / framesPerSecond));
        Assert.All(Enumerable.Range(0, 4), v =>
        {
            Assert.Equal(13, t.View(v).count);
            Assert.Equal("13", TableFixture.TextOf(t.View(v).card_count));
        });
    }

    [Fact]
    public void The_deal_leaves_the_card_counts_alone_card_by_card_and_shows_them_once_complete()
    {
        using var t = TableFixture.Start(mySeat: 0);
        t.StartGame(AllSeats, Deck());
        PokerPlayer own = t.View(0);
        string before = TableFixture.TextOf(own.card_count);
        t.Host.Step();
        // At 0.1 s a card this stops the deal after its first few cards: the own count has risen,
        // but the label must still hold its earlier text.
        t.Host.Advance(0.35);
        Assert.True(own.count > 0);
        Assert.Equal(before, TableFixture.TextOf(own.card_count));
        t.Host.Advance(6.0);
        Assert.All(Enumerable.Range(0, 4), v => Assert.Equal("13", TableFixture.TextOf(t.View(v).card_count)));
    }
}
