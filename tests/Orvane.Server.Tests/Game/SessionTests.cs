/*
 * Covers logging in, entering a room and leaving it, by calling a session directly and reading
 * what its link recorded. Tests about the login create a TestPlayer themselves and take session
 * ids from the ledger, while tests about seating use Connect or Seat, which log the player in
 * first. A refused login is answered with a nonzero result and the link is closed; a refused room
 * request is answered with a code and leaves the player without a table.
 */
using Orvane.Net.Message.Poker13;
using Orvane.Server.Game;
using Xunit;

namespace Orvane.Server.Tests.Game;

public class SessionTests
{
    [Fact]
    public void A_session_id_logs_in_once_and_a_replay_is_refused_and_closed()
    {
        using var table = new TableFixture();
        var id = table.Ledger.Issue(1, "one", 5000);
        var first = new TestPlayer(table.Lobby, 1);
        first.Login(id);
        Assert.Equal(0, first.Link.Last<ResClientLogin>().result);
        Assert.False(first.Link.Closed);

        // The same account with the same id: the first login used the id up, so it now gets the
        // same result 1 as an id that was never issued.
        var replay = new TestPlayer(table.Lobby, 1);
        replay.Login(id);
        Assert.Equal(1, replay.Link.Last<ResClientLogin>().result);
        Assert.True(replay.Link.Closed);

        var unknown = new TestPlayer(table.Lobby, 2);
        unknown.Login("made-up");
        Assert.Equal(1, unknown.Link.Last<ResClientLogin>().result);
        Assert.True(unknown.Link.Closed);
    }

    [Fact]
    public void An_account_already_playing_is_refused_on_a_second_connection()
    {
        using var table = new TableFixture();
        var first = new TestPlayer(table.Lobby, 1);
        first.Login(table.Ledger.Issue(1, "one", 5000));
        // The new id is valid, but the account is logged in elsewhere without a seat, so the login
        // is refused with 3. For a seated player a new login takes the seat over instead.
        var second = new TestPlayer(table.Lobby, 1);
        second.Login(table.Ledger.Issue(1, "one", 5000));
        Assert.Equal(3, second.Link.Last<ResClientLogin>().result);
        Assert.True(second.Link.Closed);

        // Once the first connection is gone the account is free, and a further id logs in
        // normally.
        first.Session.OnDisconnected();
        var third = new TestPlayer(table.Lobby, 1);
        third.Login(table.Ledger.Issue(1, "one", 5000));
        Assert.Equal(0, third.Link.Last<ResClientLogin>().result);
    }

    [Fact]
    public void A_request_before_login_closes_the_connection_without_an_answer()
    {
        using var table = new TableFixture();
        var player = new TestPlayer(table.Lobby, 1);
        player.Enter(TableFixture.RoomId);
        Assert.True(player.Link.Closed);
        Assert.Empty(player.Link.Messages);
    }

    [Fact]
    public void Entering_seats_the_player_and_tells_it_who_else_sits_there()
    {
        using var table = new TableFixture();
        var first = table.Seat(ready: false);
        var second = table.Seat(ready: false);

        var entered = second.Link.Of<ResRoomEnter>().Single();
        Assert.Equal((0, 1, (long)TableFixture.Stake), (entered.code, entered.seatno, entered.betting));
        // The newcomer is sent the data of both seats, its own included, while the player already
        // there is told of seat 1.
        Assert.Equal([0, 1], second.Link.Of<ResPlayerData>().Select(d => (int)d.seat));
        Assert.Equal("100000", second.Link.Of<ResPlayerData>().First().money);
        Assert.Equal(1, first.Link.Of<ResPlayerData>().Last().seat);

        second.Ready();
        Assert.Equal((1, 1), (first.Link.Last<ResPlayerData>().seat, first.Link.Last<ResPlayerData>().ready));
    }

    /// <summary>
    /// A null room id stands for the fixture's own room, so the second case can fail on the money
    /// alone: 99 is too little for its stake.
    /// </summary>
    [Theory]
    [InlineData("no-such-channel", 100_000, PlayerSession.EnterNoSuchRoom)]
    [InlineData(null, 99, PlayerSession.EnterNotEnoughMoney)]
    public void A_room_that_does_not_exist_or_a_stake_the_player_cannot_cover_is_refused(string? roomId, long money, byte code)
    {
        using var table = new TableFixture();
        var player = table.Connect(money);
        player.Enter(roomId ?? TableFixture.RoomId);
        Assert.Equal(code, player.Link.Last<ResRoomEnter>().code);
        Assert.Null(player.Session.Player!.Table);
    }

    [Fact]
    public void A_fifth_player_opens_a_second_room_of_the_channel()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 5).Select(_ => table.Seat(ready: false)).ToArray();
        // Four players fill the first room, so the fifth gets another room id and starts there at
        // seat 0.
        Assert.Equal(2, people.Select(p => p.Link.Last<ResRoomEnter>().roomid).Distinct().Count());
        Assert.Equal(0, people[4].Seat);
    }

    [Fact]
    public void Leaving_between_games_frees_the_seat_for_the_next_player()
    {
        using var table = new TableFixture();
        var first = table.Seat(ready: false);
        var second = table.Seat(ready: false);
        first.Session.OnLeave();
        // Both the player who stays and the one who leaves are told that seat 0 is free. The next
        // player then gets seat 0, not the unused seat 2.
        Assert.Contains(second.Link.Of<ResRoomOut>(), o => o is { seat: 0, flag: 0 });
        Assert.Contains(first.Link.Of<ResRoomOut>(), o => o is { seat: 0, flag: 0 });
        var third = table.Seat(ready: false);
        Assert.Equal(0, third.Seat);
    }

    [Fact]
    public void A_store_that_cannot_redeem_the_session_id_refuses_the_login()
    {
        using var table = new TableFixture();
        var id = table.Ledger.Issue(1, "one", 5000);
        // Set after the id is issued, so the id is valid and only redeeming it fails.
        table.Ledger.FailReads = true;
        var player = new TestPlayer(table.Lobby, 1);
        // The fixture fails a test on logged faults, so the one provoked here has to be announced
        // around the login.
        using (table.Faults.Expect("the store failed"))
            player.Login(id);
        Assert.Equal(1, player.Link.Last<ResClientLogin>().result);
        Assert.True(player.Link.Closed);
    }
}
