/*
 * Follows lobby traffic from request frame to queued event: choosing a game, channel records,
 * history and transactions. The requests are checked as raw bytes or by field, and the answers as
 * event text, except for channels, whose text shows no fields and whose record is read from the
 * event data. Choosing a game also writes the static address fields of PokerClient, which the
 * scenario clears beforehand. Where an answer should raise no event, the script sends another
 * message after it whose event marks that the silent one has been passed.
 */
using Orvane.Net;
using Orvane.Net.Message.Gateway;
using Orvane.Testing;
using Xunit;
using static Orvane.Client.Tests.Gateway.GatewayScenario;

namespace Orvane.Client.Tests.Gateway;

/// <summary>Game selection, channels, history and transactions.</summary>
public sealed class GatewayLobbyTests : IDisposable
{
    private readonly GatewayScenario _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The port is a 32-bit int in the message, so a test can send values that do not fit a ushort.
    /// </summary>
    private static ResSelectGame GameServer(int port) =>
        new() { serverip = "10.1.2.3", serverport = port, sessionid = "sess-9", chatip = "10.1.2.4", chatport = 5222 };

    /// <summary>
    /// The port keeps its low 16 bits: 70000 - 65536 = 4464, and -1 becomes 65535.
    /// </summary>
    [Theory]
    [InlineData(19091, 19091)]
    [InlineData(70000, 4464)]
    [InlineData(-1, 65535)]
    public async Task Selecting_hoola_hands_the_game_server_to_the_game_client(int port, ushort expected)
    {
        await _s.ConnectAsync();

        await _s.PlayAsync(
            p => p.ExpectBytes(Hex.Parse("0D 00 00 00 05 00 05 00 68 6F 6F 6C 61")).Send(GameServer(port)),
            () => TheGateway.DoReqSelectGame("hoola"));

        Assert.Equal(["onConnectedToGatewayServer", "onGatewayGameSelected"], AwaitEvents(2));
        Assert.Equal("hoola", Orvane.Global.CURRENT_GAME);
        Assert.Equal(("10.1.2.3", expected, "sess-9"), (PokerClient.ServerIP, PokerClient.ServerPort, PokerClient.currentGameSessionId));
    }

    /// <summary>
    /// The match is exact, letter case included, so "HOOLA" counts as another game.
    /// </summary>
    [Theory]
    [InlineData("holdem")]
    [InlineData("muushig")]
    [InlineData("HOOLA")]
    public async Task Selecting_another_game_drops_the_answer(string game)
    {
        await _s.ConnectAsync();

        await _s.PlayAsync(
            p => p.ExpectEqual(new ReqSelectGame { gameid = game }).Send(GameServer(19091), new ResChargeMoney { result = 1 }),
            () => TheGateway.DoReqSelectGame(game));

        Assert.Equal(["onConnectedToGatewayServer", "onGatewayCharge ret=byte 1"], AwaitEvents(2));
        Assert.Equal(game, Orvane.Global.CURRENT_GAME);
        // These are still the values the scenario's constructor set, so the answer wrote none of
        // them.
        Assert.Equal((null, (ushort)0, null), (PokerClient.ServerIP, PokerClient.ServerPort, PokerClient.currentGameSessionId));
    }

    [Fact]
    public async Task Each_channel_arrives_as_its_own_record()
    {
        await _s.ConnectAsync();

        await _s.PlayAsync(p => p.SendTogether(
            new ResChannelData { uuid = "room-1", type = "gold", title = "골드", bid = 1000, gameTimer = 15, num_playing_users = 3 },
            new ResChannelData { uuid = "room-2", type = "vip", title = "V", bid = 50000, gameTimer = 20, num_playing_users = 0 }));

        Assert.Equal(["onConnectedToGatewayServer", "onGatewayChannelData ChannelData=channel", "onGatewayChannelData ChannelData=channel"], AwaitEvents(3));
        // Skips the connect event. Describe prints just "channel" for the record, so the fields
        // have to be taken from the event itself.
        var channels = QueuedEvents().Skip(1).Select(e => e.DataArr["ChannelData"].AsChannel()).ToArray();
        // If the two events shared one record, the second message would overwrite what the first
        // event reports.
        Assert.NotSame(channels[0], channels[1]);
        Assert.Equal(("room-1", "gold", "골드", 1000, 15, 3),
            (channels[0].uuid, channels[0].type, channels[0].title, channels[0].bid, channels[0].gameTimer, channels[0].num_playing_users));
        Assert.Equal(("room-2", "vip", 50000), (channels[1].uuid, channels[1].type, channels[1].bid));
    }

    [Fact]
    public async Task Channel_player_counts_are_read_and_have_no_effect()
    {
        await _s.ConnectAsync();

        // The counts raise no event of their own, so the login answer behind them shows that the
        // frame was read and the stream stayed in step.
        await _s.PlayAsync(p => p
            .Send(new ResUpdateChannelPlayers { gatewayUsers = 40, betting = [1000, 5000], count = [3, 1] })
            .Send(new ResClientLogin { result = 0 }));

        Assert.Equal(["onConnectedToGatewayServer", "onGatewayLoginId ret=byte 0"], AwaitEvents(2));
    }

    [Fact]
    public async Task History_records_become_one_event_each()
    {
        await _s.ConnectAsync();

        // The request has no body: length 6 and number 1F, which is 31. One request may bring
        // several answers, and the date passes through as text, with or without a time.
        await _s.PlayAsync(p => p.ExpectBytes(Hex.Parse("06 00 00 00 1F 00")).Send(
                new ResHistoryData { status = 1, reward = 3000, date = "2024-05-06 21:00" },
                new ResHistoryData { status = 0, reward = 12000, date = "2024-05-07" }),
            TheGateway.DoReqHistoryData);

        Assert.Equal([
            "onConnectedToGatewayServer",
            "onGatewayHistoryData status=int 1 reward=int 3000 date=string \"2024-05-06 21:00\"",
            "onGatewayHistoryData status=int 0 reward=int 12000 date=string \"2024-05-07\"",
        ], AwaitEvents(3));
    }

    [Fact]
    public async Task Transaction_records_carry_all_five_fields()
    {
        await _s.ConnectAsync();

        // Number 20 is 32 in decimal, again without a body.
        await _s.PlayAsync(p => p.ExpectBytes(Hex.Parse("06 00 00 00 20 00"))
                .Send(new ResTransactionData { type = 1, status = 2, bank = "신한은행", amount = 30000, date = "05-06" }),
            TheGateway.DoReqTransactionData);

        Assert.Equal([
            "onConnectedToGatewayServer",
            "onGatewayTransactionData type=int 1 status=int 2 bank=string \"신한은행\" amount=int 30000 date=string \"05-06\"",
        ], AwaitEvents(2));
    }
}
