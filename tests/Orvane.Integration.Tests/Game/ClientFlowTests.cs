/*
 * Plays a whole client session against a server started in the same process, then checks that the
 * money agrees in the store, the room model and the client's global state. ClientPumps delivers
 * client events on the test thread, and a position in its Delivered list marks how far the test
 * has read, so later waits do not match older events. PlayUntilResult answers the player's turns
 * through Move, while computer players wait on a fake clock that moves only when the test advances
 * it.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Orvane;
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Server.Bots;
using Orvane.Server.Hosting;
using Orvane.Testing;
using Orvane.Rules;
using Card = Orvane.Rules.Card;
using Xunit;

namespace Orvane.Integration.Tests.Game;

/// <summary>The real gateway client and game client, as the program uses them, against the real servers on
/// loopback: register, log in, select the game, enter a channel and play whole games with computer players.</summary>
public sealed class ClientFlowTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-flow-").FullName;
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero));
    private OrvaneServerHost _host = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose free ports, so the gateway port can be read only after
        // StartAsync.
        _host = new OrvaneServerHost(new OrvaneServerSettings
        {
            BindAddress = IPAddress.Loopback,
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = Path.Combine(_folder, "orvane.db"),
            Clock = _clock,
            BotDelay = TimeSpan.FromSeconds(3),
        });
        await _host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // Both client singletons outlive the test, so their connections are closed here, before
        // the server stops.
        PokerClient.Instance.Close();
        GatewayClient.Instance.Close();
        await _host.StopAsync();
        try
        {
            // Deleting the folder is best effort: an IOException, such as from a file still in
            // use, does not fail the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_new_player_registers_logs_in_enters_a_channel_and_plays_two_games_settled_by_the_rules()
    {
        using var pumps = new ClientPumps();
        GatewayClient.ServerIP = "127.0.0.1";
        GatewayClient.ServerPort = (ushort)_host.GatewayPort;
        GatewayClient.Instance.Connect();
        pumps.WaitFor(ServerEvent.ON_GATEWAYSERVER_CONNECT);

        var digest = Global.MD5Encrypt("open sesame");
        GatewayClient.Instance.DoReqMemberRegister("flowtester", "Bank", "flow@test.example", "0101", "123-456", digest);
        Assert.Equal(0, pumps.WaitFor(ServerEvent.ON_GATEWAYSERVER_REGISTER).Data["ret"].AsByte());
        Global.Instance.szLoginId = "flowtester";
        Global.Instance.szLoginPwd = digest;
        GatewayClient.Instance.DoReqClientlogin();
        Assert.Equal(0, pumps.WaitFor(ServerEvent.ON_GATEWAYSERVER_LOGINID).Data["ret"].AsByte());

        // Taken before the request, so both waits below search from the same position and it does
        // not matter which of the two events comes first.
        var mark = pumps.Delivered.Count;
        GatewayClient.Instance.DoReqSelectGame(Global.POKER13_GAME);
        pumps.WaitFor(ServerEvent.ON_GATEWAYSERVER_SELECTGAME, mark);
        var channel = pumps.WaitFor(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA, mark).Data["ChannelData"].AsChannel();
        var account = _host.Store.VerifyLogin("flowtester", digest).Account!.Id;
        var startMoney = _host.Store.GetMoney(account);

        GlobalPK.Instance.enterRoom(channel.bid, channel.uuid);
        pumps.WaitFor(ServerEvent.ON_POKERSERVER_CONNECT);
        PokerClient.Instance.doLogin();
        pumps.WaitFor(GameEvent.ROOMENTER_SUCCESSED);
        var room = GlobalPK.Instance.gameRoom!;
        Assert.Equal(channel.bid, room.betting);
        PokerClient.Instance.doGameReady();

        // The fixed seed makes the random numbers behind this player's choices repeatable.
        var brain = new ComputerPlayer(new Random(3));
        var money = startMoney;
        for (var game = 0; game < 2; game++)
        {
            // Idle time moves the fake clock on by a second, so anything the server has timed
            // before the start can come due.
            var started = pumps.WaitFor(GameEvent.ROOM_STATE_START_GAME, mark, idle: () => _clock.Advance(TimeSpan.FromSeconds(1)));
            // Tuple equality compares the id and the dictionary reference, so this finds the very
            // event that was returned; play then begins just after it.
            mark = pumps.Delivered.IndexOf(started) + 1;
            mark = PlayUntilResult(pumps, room, brain, mark);

            int[] left;
            int winner;
            lock (room.SyncRoot)
            {
                // Counts follow the order of players while winner is a seat index, so the checks
                // below rely on players being in seat order.
                left = room.players.Select(p => p.hand!.cards.Count).ToArray();
                winner = Array.FindIndex(room.ccSeats, s => s!.isWinner == 1);
            }
            Assert.Equal(0, left[winner]);
            var me = room.iMySeatNo;
            // Each loser pays the bid for every card left, and the winner collects the sum. With a
            // bid of 100 and 0, 3, 5 and 2 cards left, the winner gains 1000 and the player
            // holding 3 loses 300.
            var change = winner == me ? left.Sum() * channel.bid : -left[me] * channel.bid;
            money += change;
            Assert.Equal(money, _host.Store.GetMoney(account));
            lock (room.SyncRoot)
            {
                Assert.Equal(money, room.ccSeats[me]!.money);
                // For losers winmoney is the amount paid as a positive number, unlike the signed
                // change above.
                for (var s = 0; s < 4; s++)
                    Assert.Equal(s == winner ? left.Sum() * channel.bid : left[s] * channel.bid, room.ccSeats[s]!.winmoney);
            }
            Assert.Equal(money, Global.Instance.GameMoney);
        }
        Assert.Equal(2, _host.Store.GetHistory(account, 10).Count);
    }

    /// <summary>Plays the own turns from the room model until the result arrives; returns the position after it.</summary>
    private int PlayUntilResult(ClientPumps pumps, PokerRoom room, ComputerPlayer brain, int from)
    {
        // Stays null until someone plays in this game, which is how Move learns that the turn is
        // the opening one.
        byte[]? lastPlay = null;
        // Kept outside the polled lambda, so each event is handled once however often the lambda
        // runs.
        var seen = from;
        var over = false;
        Eventually.True(() =>
        {
            pumps.Drain();
            for (; seen < pumps.Delivered.Count && !over; seen++)
            {
                var (id, data) = pumps.Delivered[seen];
                // The loop's increment still runs after the result is seen, so the returned
                // position is one past it and later events stay unread for the next game.
                over = id == GameEvent.ROOM_EVENTS_GAME_RESULT;
                if (id == GameEvent.ROOM_EVENTS_REGISTER_CARDS)
                    lastPlay = data["cards"].AsBytes();
                // A bundleInfo of 0 means there is nothing to beat, so the earlier play is dropped
                // and the player leads freely.
                if (id == GameEvent.ROOM_EVENTS_REGISTER_TURN && data["seat"].AsByte() == room.iMySeatNo)
                    Move(room, brain, data["bundleInfo"].AsByte() == 0 ? null : lastPlay, lastPlay is null);
            }
            return over;
        }, "the end of the game", TimeSpan.FromSeconds(30),
            // Computer players think on the server's clock.
            step: () => ClientPumps.AwaitDeliveryOr(() => _clock.Advance(TimeSpan.FromMilliseconds(500))));
        return seen;
    }

    private static void Move(PokerRoom room, ComputerPlayer brain, byte[]? table, bool firstPlay)
    {
        // The hand is copied under the room's lock; choosing and sending then work on the copy
        // without holding it.
        List<Card> hand;
        lock (room.SyncRoot)
            hand = room.players.First(p => p.seatno == room.iMySeatNo).hand!.cards.Select(c => new Card((byte)c.value)).ToList();
        // Only the opening play must contain the three of clubs, and only if this hand holds it.
        var mustInclude = firstPlay && hand.Contains(Card.ThreeOfClubs) ? Card.ThreeOfClubs : (Card?)null;
        var choice = brain.Choose(new TurnView(hand, table is null ? null : Bundle.Classify(table), mustInclude, 13));
        if (choice is null)
            PokerClient.Instance.doPassCard();
        else
            PokerClient.Instance.doRegisterCards(choice.Select(c => c.Value).ToArray());
    }
}
