/*
 * Plays games against a running server over client connections and compares what the players are
 * told with the balances and history in the store. A client logs in with a fresh session id, takes
 * a seat and reports ready; a shared loop then moves for the clients until each has a result.
 * Table views rebuild seat, hand and turn from the messages a client has received. The server's
 * clock is advanced by hand, while messages arrive in their own time and have to be waited for.
 */
using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Orvane.Rules;
using Orvane.Testing;
using Xunit;

namespace Orvane.Server.Tests.Game;

public class GameServerTests
{
    /// <summary>
    /// Issues a new session id on each call, because an id is good for one login only. That lets a
    /// test log the same account in again while a game is running.
    /// </summary>
    private static RawGameClient LogIn(ServerFixture server, long accountId)
    {
        var client = server.Connect();
        client.Send(new ReqClientLogin { sessionid = server.Store.IssueSession(accountId) });
        Assert.Equal(0, client.WaitFor<ResClientLogin>().result);
        return client;
    }

    /// <summary>
    /// Returns only when the server has reported this very seat as ready, so clients seated in a
    /// row enter one at a time and a later step can rely on their readiness. The caller has to
    /// dispose the client.
    /// </summary>
    private static RawGameClient Seat(ServerFixture server, long accountId)
    {
        var client = LogIn(server, accountId);
        client.Send(new ReqRoomEnter { roomid = ServerFixture.Channel.RoomId, betting = ServerFixture.Channel.Stake });
        var seat = client.WaitFor<ResRoomEnter>();
        Assert.Equal(0, seat.code);
        client.Send(new ReqGameReady());
        client.WaitFor<ResPlayerData>(d => d.seat == seat.seatno && d.ready == 1);
        return client;
    }

    /// <summary>Plays legal moves for the clients whose turn it is until every one of them has a result.</summary>
    private static void PlayToEnd(params RawGameClient[] clients)
    {
        var brains = clients.Select((_, i) => new ComputerPlayer(new Random(i))).ToArray();
        // For each client, the number of turn messages it had when it last moved. Until the
        // server's answer arrives, the view still says that it is the client's turn; without this
        // check the client would move twice. If it moved at 5 turn messages, it waits until that
        // number changes.
        var acted = new int[clients.Length];
        // The bound makes a stalled game end in the failure below instead of looping on.
        for (var step = 0; step < 2000; step++)
        {
            // Counted before the views are read, so that a message arriving meanwhile ends the wait below.
            var counts = clients.Select(c => c.Count).ToArray();
            if (clients.All(c => new TableView(c.Received).Result is not null))
                return;
            var moved = false;
            for (var i = 0; i < clients.Length; i++)
            {
                var view = new TableView(clients[i].Received);
                var turns = clients[i].Received.OfType<ResRegisterTurn>().Count();
                if (!view.IsMyTurn || acted[i] == turns)
                    continue;
                acted[i] = turns;
                var cards = view.ChooseMove(brains[i]);
                clients[i].Send(cards is null ? new ReqPassCard() : new ReqRegisterCards { cards = cards });
                moved = true;
            }
            // After a move the loop looks again at once. Only when no client could act does it
            // wait for a message count to change.
            if (!moved)
            {
                // Wait for the next turn or the result to reach someone.
                Eventually.True(() => clients.Select(c => c.Count).Where((n, i) => n != counts[i]).Any(), "the next turn or the result to reach a player");
            }
        }
        Assert.Fail("the game did not end");
    }

    [Fact]
    public void One_player_and_three_computer_players_play_a_game_and_the_store_settles_it_by_the_rules()
    {
        using var server = new ServerFixture();
        var account = server.NewAccount();
        var before = server.Store.GetMoney(account);
        using var client = Seat(server, account);

        // One player does not fill the table. Three seconds on the server's clock are enough for
        // computer players to take the other seats and for the game to start.
        server.Clock.Advance(TimeSpan.FromSeconds(3));
        client.WaitFor<ResGameStart>();
        PlayToEnd(client);

        var result = client.WaitFor<ResGameResult>();
        // The last update shows the cards left when the game ended, and the losers pay by these
        // counts.
        var lastCounts = client.Received.OfType<ResUpdateCards>().Last().counts;
        var stake = ServerFixture.Channel.Stake;
        var winner = Array.IndexOf(result.iswinner, (byte)1);
        Assert.Equal(0, lastCounts[winner]);
        for (var seat = 0; seat < 4; seat++)
        {
            // A loser pays the stake for each card left, and the winner gets the sum. With a stake
            // of 100 and counts of 0, 3, 5 and 2, the amounts are 1000, 300, 500 and 200. The
            // winner's own count is 0 and adds nothing.
            var expected = seat == winner ? lastCounts.Sum(c => c) * stake : lastCounts[seat] * stake;
            Assert.Equal(expected, result.winmoney[seat]);
        }
        var mine = new TableView(client.Received).Seat;
        // The result gives a loser's amount without a sign, so it is negated to get the change in
        // balance.
        var change = mine == winner ? result.winmoney[mine] : -result.winmoney[mine];
        // The balance is read without waiting, so the settlement has to be in the store by the
        // time the result reaches the client.
        Assert.Equal(before + change, server.Store.GetMoney(account));
        Assert.Equal(server.Store.GetMoney(account).ToString(System.Globalization.CultureInfo.InvariantCulture), result.gamemoney[mine]);
        var history = Assert.Single(server.Store.GetHistory(account, 10));
        Assert.Equal(change, history.MoneyDelta);
        Assert.Equal(ServerFixture.Channel.RoomId, history.RoomId);
    }

    [Fact]
    public void Four_players_on_four_connections_play_a_game_and_no_money_is_made_or_lost()
    {
        using var server = new ServerFixture();
        var accounts = Enumerable.Range(0, 4).Select(_ => server.NewAccount()).ToArray();
        var total = accounts.Sum(server.Store.GetMoney);
        var clients = accounts.Select(a => Seat(server, a)).ToArray();
        try
        {
            // The clock is not advanced here: four ready players start the game without it.
            PlayToEnd(clients);
            // What the losers pay must equal what the winner gets, so the sum over the four
            // accounts stays the same although single balances change.
            Assert.Equal(total, accounts.Sum(server.Store.GetMoney));
            var result = clients[0].WaitFor<ResGameResult>();
            for (var i = 0; i < 4; i++)
            {
                var seat = new TableView(clients[i].Received).Seat;
                Assert.Equal(server.Store.GetMoney(accounts[i]).ToString(System.Globalization.CultureInfo.InvariantCulture), result.gamemoney[seat]);
            }
            // Nobody ever saw another player's cards.
            for (var i = 0; i < 4; i++)
            {
                var view = new TableView(clients[i].Received);
                // Entry k of the dealing message belongs to seat k % 4. For seat 1 the entries 1,
                // 5, 9 and so on are its own, and all others must be 0.
                Assert.All(clients[i].Received.OfType<ResDealingCards>().Single().cards.Where((_, k) => k % 4 != view.Seat), v => Assert.Equal(0, v));
            }
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_logs_in_again_during_the_game_is_seated_back_and_the_game_settles_exactly(bool oldConnectionClosed)
    {
        using var server = new ServerFixture();
        var accounts = Enumerable.Range(0, 4).Select(_ => server.NewAccount()).ToArray();
        var total = accounts.Sum(server.Store.GetMoney);
        var clients = accounts.Select(a => Seat(server, a)).ToArray();
        try
        {
            // A turn message proves that the game is running; a login before that would not test
            // the return to a game.
            foreach (var c in clients)
                c.WaitFor<ResRegisterTurn>();
            var seat = clients[1].WaitFor<ResRoomEnter>().seatno;
            // In one case the server has already noticed the drop when the player returns, which
            // the count of 3 connections confirms. In the other the old connection is still open,
            // and the new login has to push it out.
            if (oldConnectionClosed)
            {
                clients[1].Dispose();
                Eventually.True(() => server.Server.ConnectionCount == 3, "the server to notice the drop");
            }

            // A new session id from the gateway, and no room request: the seat comes back by itself.
            var again = LogIn(server, accounts[1]);
            var entered = again.WaitFor<ResRoomEnter>();
            Assert.Equal((0, seat), (entered.code, entered.seatno));
            // The hand is read only after the turn message has arrived, so that the view is not
            // built from a half-sent table.
            again.WaitFor<ResRegisterTurn>();
            var hand = new TableView(again.Received).Hand;
            // The returned hand must be as large as the count the server reports for the seat.
            // Real cards have values from 1 to 52, so a hidden card sent as 0 would fail the next
            // check.
            Assert.Equal(again.WaitFor<ResUpdateCards>().counts[seat], hand.Count);
            Assert.All(hand, c => Assert.InRange(c.Value, 1, 52));
            if (!oldConnectionClosed)
                Assert.True(clients[1].WaitClosed());                     // the newer login wins
            clients[1].Dispose();
            // With the new client in the old one's place, the loop moves for it and the cleanup
            // disposes it.
            clients[1] = again;

            PlayToEnd(clients);
            Assert.Equal(total, accounts.Sum(server.Store.GetMoney));
            var result = again.WaitFor<ResGameResult>();
            Assert.Equal(server.Store.GetMoney(accounts[1]).ToString(System.Globalization.CultureInfo.InvariantCulture), result.gamemoney[seat]);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public void A_message_before_login_closes_that_connection_only()
    {
        using var server = new ServerFixture();
        using var player = LogIn(server, server.NewAccount());
        using var intruder = server.Connect();
        intruder.Send(new ReqRoomEnter { roomid = ServerFixture.Channel.RoomId, betting = 100 });
        Assert.True(intruder.WaitClosed());
        // The connection is closed without any reply.
        Assert.Empty(intruder.Received);

        // The player who logged in earlier sends a request only after the other connection is
        // gone, which shows that the server still serves it.
        player.Send(new ReqRoomEnter { roomid = ServerFixture.Channel.RoomId, betting = 100 });
        Assert.Equal(0, player.WaitFor<ResRoomEnter>().code);
        Assert.False(player.IsClosedByServer);
    }

    [Fact]
    public void A_replayed_or_expired_session_id_is_refused_and_the_connection_closed()
    {
        using var server = new ServerFixture();
        var account = server.NewAccount();
        var session = server.Store.IssueSession(account);
        using (var first = server.Connect())
        {
            first.Send(new ReqClientLogin { sessionid = session });
            Assert.Equal(0, first.WaitFor<ResClientLogin>().result);
        }
        // Waiting for the first connection to go ensures that the second login is refused for its
        // used id and not tested beside a live login of the same account.
        Eventually.True(() => server.Server.ConnectionCount == 0, "the first connection to close");

        using var replay = server.Connect();
        replay.Send(new ReqClientLogin { sessionid = session });
        Assert.Equal(1, replay.WaitFor<ResClientLogin>().result);
        // The refusal is awaited first and the clock moved afterwards, so the client gets its
        // answer before the connection is closed.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(replay.WaitClosed());

        var stale = server.Store.IssueSession(account);
        // This id has never been used, so only its age of six minutes can cause the refusal.
        server.Clock.Advance(TimeSpan.FromMinutes(6));
        using var late = server.Connect();
        late.Send(new ReqClientLogin { sessionid = stale });
        Assert.Equal(1, late.WaitFor<ResClientLogin>().result);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(late.WaitClosed());
    }

    [Fact]
    public void Plays_out_of_turn_or_of_cards_not_held_are_refused_for_that_player_while_the_others_play_on()
    {
        using var server = new ServerFixture();
        var clients = Enumerable.Range(0, 4).Select(_ => Seat(server, server.NewAccount())).ToArray();
        try
        {
            foreach (var c in clients)
                c.WaitFor<ResRegisterTurn>();
            var views = clients.Select(c => new TableView(c.Received)).ToArray();
            var leader = Array.FindIndex(views, v => v.IsMyTurn);
            var waiting = (leader + 1) % 4;
            // The message counts before the test's own plays. Waits and counts below start here,
            // so earlier messages cannot satisfy them.
            var marks = clients.Select(c => c.Count).ToArray();

            // The card is really held by the sender, so only the turn is wrong. Result 3 is a
            // refusal, result 1 an accepted play.
            clients[waiting].Send(new ReqRegisterCards { cards = [views[waiting].Hand[0].Value] });
            Assert.Equal(3, clients[waiting].WaitFor<ResRegisterCards>(from: marks[waiting]).result);
            // Now the turn is right, but the card lies in another player's hand.
            clients[leader].Send(new ReqRegisterCards { cards = [views[waiting].Hand[0].Value] });
            Assert.Equal(3, clients[leader].WaitFor<ResRegisterCards>(from: marks[leader]).result);
            // The opening lead must contain the three of clubs, so the leader holds it, and alone
            // it is a legal play. That it is accepted shows that the refused attempt did not cost
            // the leader the turn.
            clients[leader].Send(new ReqRegisterCards { cards = [Card.ThreeOfClubs.Value] });
            Assert.Equal(Card.ThreeOfClubs.Value, clients[waiting].WaitFor<ResRegisterCards>(r => r.result == 1, marks[waiting]).cards.Single());

            // Neither refusal reached anyone else: the only play they saw is the accepted one.
            for (var i = 0; i < 4; i++)
            {
                var plays = clients[i].Received.Skip(marks[i]).OfType<ResRegisterCards>().ToList();
                // The leader and the waiting player each made one refused play and see only their
                // own; the other two see none.
                var refusals = i == leader || i == waiting ? 1 : 0;
                Assert.Equal(refusals, plays.Count(p => p.result != 1));
            }
            PlayToEnd(clients);
            Assert.All(clients, c => Assert.False(c.IsClosedByServer));
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public void A_broken_frame_closes_that_connection_and_the_table_plays_on()
    {
        using var server = new ServerFixture();
        // The server logs the broken frame as an error.
        server.Faults.Allow("ClientSocket::OnRecievedData");
        var clients = Enumerable.Range(0, 4).Select(_ => Seat(server, server.NewAccount())).ToArray();
        try
        {
            foreach (var c in clients)
                c.WaitFor<ResRegisterTurn>();
            // The bytes are sent as they stand, not built from a message.
            clients[2].SendRaw([0xFF, 0xFF, 0xFF, 0x7F, 1, 2]);
            Assert.True(clients[2].WaitClosed());
            // The seat's cards are played for it until the game ends; the others finish their game.
            PlayToEnd(clients.Where((_, i) => i != 2).ToArray());
            server.Clock.Advance(TimeSpan.FromSeconds(5));
            // Client 2 has seat 2 because the clients entered one after another. The others are
            // told that the seat is free only after the game, once the clock has moved on.
            clients[0].WaitFor<ResRoomOut>(o => o is { seat: 2, flag: 0 });
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public void A_server_stopped_in_the_middle_of_a_game_moves_no_money()
    {
        using var server = new ServerFixture();
        var accounts = Enumerable.Range(0, 4).Select(_ => server.NewAccount()).ToArray();
        var before = accounts.Select(server.Store.GetMoney).ToArray();
        var clients = accounts.Select(a => Seat(server, a)).ToArray();
        try
        {
            // The cards must be dealt and a turn given before the stop, or there would be no
            // unfinished game to test.
            foreach (var c in clients)
                c.WaitFor<ResRegisterTurn>();
            server.Server.Stop();
            Assert.All(clients, c => Assert.True(c.WaitClosed()));
            // Each balance is compared on its own, since an equal total could hide money moved
            // between players. The empty histories show that no game was recorded either.
            Assert.Equal(before, accounts.Select(server.Store.GetMoney));
            Assert.All(accounts, a => Assert.Empty(server.Store.GetHistory(a, 10)));
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }
}
