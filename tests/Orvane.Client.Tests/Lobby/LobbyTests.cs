/*
 * Runs the lobby against two scripted peers: the fixture's gateway and a separate game server,
 * _game. OpenChannels logs in, presses the first game and has the gateway answer with the game
 * server's address and six channels; ClickChannel then makes the client connect to _game. The
 * address passes through the static PokerClient.ServerIP and ServerPort, which one test overwrites
 * to reach a dead port. Outcomes are read from the labels, the open panels and the ordered list of
 * shown messages, which OpenChannels clears so that login messages don't count.
 */
using Orvane.Engine;
using Orvane.Net;
using Orvane.Net.Message.Gateway;
using Orvane.Testing;
using Xunit;
using GameLogin = Orvane.Net.Message.Poker13.ReqClientLogin;
using GameLoginResult = Orvane.Net.Message.Poker13.ResClientLogin;
using RoomEnter = Orvane.Net.Message.Poker13.ReqRoomEnter;
using RoomEntered = Orvane.Net.Message.Poker13.ResRoomEnter;

namespace Orvane.Client.Tests.Lobby;

/// <summary>The lobby and the channel list against a scripted gateway and game server: profile and money, game
/// selection, one item per stake with its tier, the money check and the road into a room.</summary>
public sealed class LobbyTests : IDisposable
{
    private const string Bar = "Login/Lobby/Body/TopBar/";
    private const string Games = "Login/Lobby/Body/Home/Body/Games/";
    private const string Channels = "Login/Lobby/Body/Rooms/Body/Channels/Content";

    private readonly LoginFixture _f = new();
    /// <summary>
    /// Plays the game server. It is told of the two requests these tests expect from the client:
    /// the login and the room entry.
    /// </summary>
    private readonly ScriptedPeer _game = new ScriptedPeer(LoginFixture.Timeout).Understands(typeof(GameLogin), typeof(RoomEnter));

    public void Dispose()
    {
        _f.Dispose();
        _game.Dispose();
    }

    [Theory]
    [InlineData("1234567", "1234567")]
    [InlineData("-500", "-500")]
    [InlineData("0", "0")]
    public void The_lobby_shows_the_pushed_nickname_and_money_as_plain_digits(string pushed, string shown)
    {
        _f.EnterLobby("홍길동", pushed);

        Assert.Equal("홍길동", _f.Text(Bar + "txtNickName"));
        Assert.Equal(shown, _f.Text(Bar + "txtGameMoney"));
        // The label and the number kept by the manager are checked separately, since the stake
        // check needs a number rather than text.
        Assert.Equal(long.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), Orvane.Lobby.LobbyManager.Instance!.GameMoney);
    }

    [Fact]
    public void A_gateway_that_drops_the_player_in_the_lobby_leads_back_to_the_login_form()
    {
        _f.EnterLobby();
        // isactiveuser = 0 is what drops the player, and the client is the side that then closes
        // the connection.
        _f.Play(s => s.Send(new ResUpdateUserMoney { gamemoney = "0", isactiveuser = 0 }).ExpectClosed());
        _f.Await(() => _f.IsOpen("Login/LoginPanel"), "the login form");

        Assert.False(_f.IsOpen("Login/Lobby"));
        Orvane.Lobby.MessageBox box = Orvane.Lobby.MessageBox.Instance!;
        // The box hangs under the current root, so the message belongs to the screen loaded after
        // the drop.
        Assert.Same(_f.Host.Engine.Screens.CurrentRoot, box.Node.Parent);
        Assert.Equal("Disconnected from Server", box.m_MessageTextLabel!.Text);
    }

    [Fact]
    public void A_lost_gateway_connection_in_the_lobby_is_got_back_with_the_stored_login()
    {
        _f.EnterLobby();
        // The login request carries the MD5Encrypt result rather than the typed password, so the
        // repeated login must send the same digest.
        string digest = Global.MD5Encrypt("pw-1234");

        _f.Play(s => s.Close());
        _f.RunWithNetwork(() => _f.Shown.Contains("Connection lost — reconnecting…"), "the reconnecting message");
        // Left running instead of being awaited: the script needs the client to reconnect, and
        // that happens only while RunWithNetwork below keeps the client going.
        Task back = _f.Gateway.RunAsync(s => s
            .AcceptClient()
            .Expect<ReqClientLogin>(m => m.loginid == "alice" && m.loginpwd == digest)
            .Send(new ResClientLogin { result = 0 }, new ResUpdateUserMoney { gamemoney = "42000", safemoney = "0", isactiveuser = 1 }));
        // Both conditions matter: the script may have finished sending before the lobby has
        // handled the money update, which comes last.
        _f.RunWithNetwork(() => back.IsCompleted && _f.Text(Bar + "txtGameMoney") == "42000", "the lobby to be logged in again");

        Assert.True(back.IsCompletedSuccessfully);
        // The exact list also proves that no "Disconnected from Server" came between the loss and
        // the new login.
        Assert.Equal(["Connection lost — reconnecting…", "successful log in"], _f.Shown);
        Assert.True(_f.IsOpen("Login/Lobby"));
        Assert.True(Global.Instance.isConnected);
    }

    [Fact]
    public void A_gateway_that_stays_away_for_30_seconds_leads_back_to_the_login_form_with_the_message()
    {
        _f.EnterLobby();
        double lostAt = _f.Host.Engine.Clock.UnscaledTime;

        // Disposing the whole peer, rather than closing one connection as in the test above,
        // leaves the client nothing to reconnect to.
        _f.Gateway.Dispose();
        _f.RunWithNetwork(() => _f.IsOpen("Login/LoginPanel") && _f.Shown.Contains("Disconnected from Server"), "the login form",
            TimeSpan.FromSeconds(30));

        Assert.Equal("Connection lost — reconnecting…", _f.Shown[0]);
        // Measured on the engine's unscaled clock: giving up before 30 s fails, and 1.5 s is
        // allowed for noticing the loss and loading the form.
        Assert.InRange(_f.Host.Engine.Clock.UnscaledTime - lostAt, 30.0, 31.5);
        Assert.False(_f.IsOpen("Login/Lobby"));
        Assert.Equal("Disconnected from Server", Orvane.Lobby.MessageBox.Instance!.m_MessageTextLabel!.Text);
    }

    [Theory]
    [InlineData("Game2", "holdem")]
    [InlineData("Game3", "muushig")]
    public void The_other_games_are_asked_for_and_nothing_follows(string button, string game)
    {
        _f.EnterLobby();
        // The money update after the answer shows once the answer before it has been handled.
        _f.Play(s => s.Expect<ReqSelectGame>(m => m.gameid == game).Send(
                new ResSelectGame { serverip = ScriptedPeer.Host, serverport = 1, sessionid = "x" },
                new ResUpdateUserMoney { gamemoney = "4242", isactiveuser = 1 }),
            () => _f.Click(Games + button));
        _f.Await(() => _f.Text(Bar + "txtGameMoney") == "4242", "the answer");

        Assert.True(_f.IsOpen("Login/Lobby/Body/Home"));
        Assert.False(_f.IsOpen("Login/Lobby/Body/Rooms"));
        // The answer did carry a server address, yet it must not be stored for these two games.
        Assert.Null(PokerClient.ServerIP);
    }

    [Fact]
    public void The_channel_list_has_one_item_per_stake_the_first_of_each_with_its_tier()
    {
        OpenChannels(money: "50000");

        Node list = _f.Node(Channels);
        // Six channels were sent but five items appear: r-gold-2 repeats the stake of 1000 and is
        // dropped in favour of r-gold. The tier is matched by case, so "vip" gets the
        // professionals' text while "VIP" falls back to the free one, as the untyped r-free does.
        Assert.Equal(
            [
                ("r-free", "100", "Everyone can play free"),
                ("r-gold", "1000", "Small bid amount game for beginners"),
                ("r-plat", "5000", "Medium bid amount games for skilled players"),
                ("r-vip", "20000", "High bid amount games for professionals"),
                ("r-VIP", "40000", "Everyone can play free"),
            ],
            list.Children.Select(item => (Item(item).roomid, Label(item, "txtPrice"), Label(item, "txtDesc"))));
        // The fallback items need a level image as well, not only those with a known tier.
        Assert.All(list.Children, item => Assert.NotNull(item.Find("imgLevel")!.GetComponent<Orvane.Engine.Widgets.Image>()!.Sprite));
        Assert.Equal("127.0.0.1", PokerClient.ServerIP);
        // The port comes from SelectAnswer, which hands out the one _game listens on.
        Assert.Equal((ushort)_game.Port, PokerClient.ServerPort);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_first()
    {
        OpenChannels(money: "50000");
        _f.Click(Bar + "btnDeposit");

        // The deposit panel lies over the channel list, so the first Escape may close only the
        // panel. The frames after it let the fade end before the next key.
        _f.Key(Orvane.Engine.Input.Key.Escape);
        _f.Frames(LoginFixture.PanelFrames);
        Assert.False(_f.IsOpen("Login/ChargePanel"));
        Assert.True(_f.IsOpen("Login/Lobby/Body/Rooms"));

        _f.Key(Orvane.Engine.Input.Key.Escape);
        _f.Frames(LoginFixture.PanelFrames);
        Assert.False(_f.IsOpen("Login/Lobby/Body/Rooms"));
        Assert.True(_f.IsOpen("Login/Lobby/Body/Home"));
    }

    [Fact]
    public void Reopening_the_channel_list_empties_it()
    {
        OpenChannels(money: "50000");
        _f.Click("Login/Lobby/Body/Rooms/Body/btnBack");
        Assert.True(_f.IsOpen("Login/Lobby/Body/Home"));

        _f.Play(s => s.Expect<ReqSelectGame>().Send(SelectAnswer(), Channel("again", "gold", 3000)), () => _f.Click(Games + "Game1"));
        // Five items were listed before, so a count of one is reached only if the old ones are
        // removed and the new one added.
        _f.Await(() => _f.Node(Channels).ChildCount == 1, "the new channel");

        Assert.Equal(["again"], _f.Node(Channels).Children.Select(c => Item(c).roomid));
    }

    /// <summary>
    /// Item 1 is r-gold with a stake of 1000. The two amounts sit on either side of the limit: 999
    /// is refused, and money equal to the stake is enough.
    /// </summary>
    [Theory]
    [InlineData(999L, false)]
    [InlineData(1000L, true)]
    public void A_channel_press_checks_the_money_against_the_stake(long money, bool enters)
    {
        OpenChannels(money: money.ToString(System.Globalization.CultureInfo.InvariantCulture));

        if (enters)
        {
            _f.Play(_game, s => s.AcceptClient().Expect<GameLogin>(m => m.sessionid == "session-1"), () => ClickChannel(1));
            Assert.Equal("Connected to Poker Server", _f.Shown[^1]);
        }
        else
        {
            ClickChannel(1);
            // No wait is needed: the refusal comes from the client's own check within the click,
            // before any connection is tried.
            Assert.Equal(["You don't have enough money"], _f.Shown);
            Assert.False(PokerClient.Instance.IsConnected);
        }
    }

    [Fact]
    public void An_accepted_room_entry_loads_the_table()
    {
        OpenChannels(money: "50000");
        // The order is fixed: the client logs in with the session id from the gateway and asks for
        // the room only after result 0. The room id and stake must be those of the pressed item.
        _f.Play(_game, s => s.AcceptClient()
            .Expect<GameLogin>(m => m.sessionid == "session-1").Send(new GameLoginResult { result = 0 })
            .Expect<RoomEnter>(m => m.roomid == "r-plat" && m.betting == 5000)
            .Send(new RoomEntered { code = 0, roomid = 9, seatno = 2, betting = 5000 }), () => ClickChannel(2));
        _f.Await(() => _f.CurrentScreen == "Game", "the table screen");

        Assert.Equal(["Connected to Poker Server"], _f.Shown);
        // The seat number is taken over as sent, with no shift between the server's numbering and
        // the client's.
        Assert.Equal(2, GlobalPK.Instance.gameRoom!.iMySeatNo);
        Assert.NotNull(_f.Host.Engine.Find("Game/TableStandIn"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_game_login_or_room_entry_reports_the_lost_connection(bool loginRefused)
    {
        OpenChannels(money: "50000");
        _f.Play(_game, s =>
        {
            // Either refusal ends alike: the client closes the connection and shows one and the
            // same message, whether the login or the room entry failed.
            s.AcceptClient().Expect<GameLogin>();
            if (loginRefused)
                s.Send(new GameLoginResult { result = 1 });
            else
                s.Send(new GameLoginResult { result = 0 }).Expect<RoomEnter>().Send(new RoomEntered { code = 2 });
            s.ExpectClosed();
        }, () => ClickChannel(0));
        _f.Await(() => _f.Shown.Count == 2, "the lost connection");

        Assert.Equal(["Connected to Poker Server", "msg.failed_to_enter_room, disconnected from server."], _f.Shown);
        Assert.Equal("Login", _f.CurrentScreen);
        // The list survives the failure with its five items, so the player is not thrown out of
        // the lobby.
        Assert.Equal(5, _f.Node(Channels).ChildCount);
    }

    [Fact]
    public void An_unreachable_game_server_reports_the_disconnect_and_then_the_failure()
    {
        OpenChannels(money: "50000");
        // Has to come after OpenChannels, because the gateway's answer sets the port and would
        // overwrite this one.
        PokerClient.ServerPort = (ushort)LoginFixture.ClosedPort();
        ClickChannel(0);
        _f.Await(() => _f.Shown.Count == 2, "both game connection messages");

        // The order is part of the check: the disconnect is reported before the failed connection
        // attempt.
        Assert.Equal(["msg.failed_to_enter_room, disconnected from server.", "Connection failed to Poker Server"], _f.Shown);
    }

    [Fact]
    public void A_player_moved_out_of_a_room_comes_back_to_the_channel_list()
    {
        _f.EnterLobby();
        // The wish is stored before the load and acted on by the new login screen. The test
        // presses no game button, so the request for "hoola" can only come from this hand-over.
        Global.Instance.HandOver.AskForChannelList();
        _f.Play(s => s.Expect<ReqSelectGame>(m => m.gameid == "hoola").Send(SelectAnswer(), Channel("r-free", "", 100)),
            () => _f.Host.Engine.Screens.Load("Login"));
        _f.Await(() => _f.IsOpen("Login/Lobby/Body/Rooms") && _f.Node(Channels).ChildCount == 1, "the channel list");

        // The wish must be used up, or the next load of the login screen would open the channel
        // list again.
        Assert.True(Global.Instance.HandOver.IsEmpty);
    }

    /// <summary>
    /// Brings a test to the open channel list with the given money. Of the six channels sent, five
    /// remain as items: index 0 is r-free, 1 r-gold, 2 r-plat, 3 r-vip and 4 r-VIP.
    /// </summary>
    private void OpenChannels(string money)
    {
        _f.EnterLobby(money: money);
        _f.Play(s => s.Expect<ReqSelectGame>(m => m.gameid == "hoola").Send(
            SelectAnswer(),
            Channel("r-free", "", 100),
            Channel("r-gold", "gold", 1000),
            Channel("r-gold-2", "gold", 1000),
            Channel("r-plat", "platinum", 5000),
            Channel("r-vip", "vip", 20000),
            Channel("r-VIP", "VIP", 40000)), () => _f.Click(Games + "Game1"));
        // The item count alone wouldn't show that the texts are filled in, so the wait also asks
        // for a price on each item.
        _f.Await(() => _f.IsOpen("Login/Lobby/Body/Rooms") && _f.Node(Channels).ChildCount == 5
            && _f.Node(Channels).Children.All(c => Label(c, "txtPrice").Length > 0), "the channel list");
        Assert.False(_f.Node("Login/Lobby/Body/Home").ActiveSelf);
        // Drops the messages of the login, so tests can compare Shown with just what their own
        // steps cause.
        _f.ClearShown();
    }

    private ResSelectGame SelectAnswer() => new() { serverip = ScriptedPeer.Host, serverport = _game.Port, sessionid = "session-1" };

    /// <summary>
    /// The uuid is what the item later carries as roomid, and bid is both the price shown and the
    /// stake checked.
    /// </summary>
    private static ResChannelData Channel(string uuid, string type, int bid) =>
        new() { uuid = uuid, type = type, title = "Room " + uuid, bid = bid, gameTimer = 20, num_playing_users = 1 };

    /// <summary>
    /// The index counts the items shown, not the channels sent, so 2 is r-plat even though r-gold-2
    /// was sent before it.
    /// </summary>
    private void ClickChannel(int index) => _f.Click(_f.Node(Channels).GetChild(index));

    private static Orvane.Lobby.PokerChannelItem Item(Node item) => item.GetComponent<Orvane.Lobby.PokerChannelItem>()!;

    private static string Label(Node item, string child) => item.Find(child)!.GetComponent<Orvane.Engine.Widgets.Label>()!.Text;
}
