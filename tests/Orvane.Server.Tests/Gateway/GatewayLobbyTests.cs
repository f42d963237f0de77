/*
 * Exercises what a logged-in player can ask for in the lobby: choosing a game, requesting a
 * deposit or withdrawal, and listing transactions and past games. Each test logs alice in through
 * the fixture, sends raw requests and reads the answers in the order the gateway sends them, so a
 * missing or extra message upsets the reads after it. Results are then compared with the store,
 * which some tests also change directly or through AdminTool.
 */
using Orvane.Net.Message.Gateway;
using Orvane.Server.Admin;
using Orvane.Server.Store;
using Orvane.Server.Tests.Net;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

public sealed class GatewayLobbyTests : IDisposable
{
    private readonly GatewayFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public async Task Selecting_the_thirteen_card_game_hands_out_the_game_server_a_fresh_session_and_the_channels()
    {
        (RawPeer peer, Account account) = await m_fx.Player("alice");

        await peer.SendAsync(new ReqSelectGame { gameid = "hoola" });

        ResSelectGame selected = await peer.ReadAsync<ResSelectGame>();
        Assert.Equal(("127.0.0.1", GatewayFixture.GamePort), (selected.serverip, selected.serverport));
        Assert.Matches("^[0-9a-f]{32}$", selected.sessionid);
        var channels = new List<ResChannelData>();
        for (int i = 0; i < 4; i++)
            channels.Add(await peer.ReadAsync<ResChannelData>());
        Assert.Equal([(100, "free"), (1000, "gold"), (5000, "platinum"), (20000, "vip")], channels.Select(c => (c.bid, c.type)));
        Assert.Equal(4, channels.Select(c => c.uuid).Distinct().Count());
        Assert.Equal("100000", (await peer.ReadAsync<ResUpdateUserMoney>()).gamemoney);

        // The session leads back to the account that selected the game, and redeeming uses it up:
        // a second attempt with the same id finds nothing.
        Assert.Equal(account.Id, m_fx.Store.RedeemSession(selected.sessionid)?.Id);
        Assert.Null(m_fx.Store.RedeemSession(selected.sessionid));
    }

    [Fact]
    public async Task Each_selection_gets_its_own_session()
    {
        (RawPeer peer, _) = await m_fx.Player("alice");
        var sessions = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            await peer.SendAsync(new ReqSelectGame { gameid = "hoola" });
            sessions.Add((await peer.ReadAsync<ResSelectGame>()).sessionid);
            // The four channels and the money message must be read off first, or the next round
            // would meet them where it expects its ResSelectGame.
            for (int c = 0; c < 4; c++)
                await peer.ReadAsync<ResChannelData>();
            await peer.ReadAsync<ResUpdateUserMoney>();
        }
        Assert.NotEqual(sessions[0], sessions[1]);
    }

    [Theory]
    [InlineData("holdem")]
    [InlineData("muushig")]
    [InlineData("' OR 1=1")]
    public async Task Other_games_get_an_empty_answer_and_no_session(string game)
    {
        (RawPeer peer, _) = await m_fx.Player("alice");
        await peer.SendAsync(new ReqSelectGame { gameid = game });

        ResSelectGame selected = await peer.ReadAsync<ResSelectGame>();
        Assert.Equal((string.Empty, 0, string.Empty), (selected.serverip, selected.serverport, selected.sessionid));
        // A player without games gets only a money message in answer to a history request. Had the
        // refused selection been followed by channels, they would arrive before it, so this read
        // also shows that the empty answer stood alone.
        await peer.SendAsync(new ReqHistoryData());
        await peer.ReadAsync<ResUpdateUserMoney>();
    }

    /// <summary>
    /// Here 1 means recorded and 0 refused. A recorded deposit only waits for a decision, so the
    /// balance stays the same in every case.
    /// </summary>
    [Theory]
    [InlineData(5_000, 1)]
    [InlineData(0, 0)]
    [InlineData(-5_000, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 0)]
    public async Task Deposit_requests_are_recorded_pending_only_for_sane_amounts(int amount, byte expected)
    {
        (RawPeer peer, Account account) = await m_fx.Player("alice");

        await peer.SendAsync(new ReqChargeMoney { money = amount });

        Assert.Equal(expected, (await peer.ReadAsync<ResChargeMoney>()).result);
        Assert.Equal(expected == 1 ? 1 : 0, m_fx.Store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100).Count);
        Assert.Equal(account.Money, m_fx.Store.GetMoney(account.Id));
    }

    /// <summary>
    /// Unlike deposits, 0 means success here, 1 a refused amount and 2 too little money. The whole
    /// balance of 100,000 may be withdrawn and 100,001 is one too many. int.MaxValue is also more
    /// than the balance but answers 1, so the amount itself is judged before the balance.
    /// </summary>
    [Theory]
    [InlineData(40_000, 0)]
    [InlineData(100_000, 0)]
    [InlineData(100_001, 2)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(int.MaxValue, 1)]
    public async Task Withdrawal_requests_answer_sent_insufficient_or_failed(int amount, int expected)
    {
        (RawPeer peer, Account account) = await m_fx.Player("alice");

        await peer.SendAsync(new ReqDischargeMoney { money = amount });

        Assert.Equal(expected, (await peer.ReadAsync<ResDischargeMoney>()).result);
        Assert.Equal(expected == 0 ? 1 : 0, m_fx.Store.ListMoneyRequests(null, 0, 100).Count);
        Assert.Equal(account.Money, m_fx.Store.GetMoney(account.Id));
    }

    [Fact]
    public async Task Confirmed_and_rejected_requests_show_in_the_transactions_with_the_new_money()
    {
        (RawPeer peer, Account account) = await m_fx.Player("alice");
        // Reading each answer before sending the next request fixes the order in which they are
        // recorded; the indexes into the pending list below rely on it.
        await peer.SendAsync(new ReqChargeMoney { money = 7_000 });
        await peer.ReadAsync<ResChargeMoney>();
        await peer.SendAsync(new ReqDischargeMoney { money = 2_000 });
        await peer.ReadAsync<ResDischargeMoney>();
        await peer.SendAsync(new ReqDischargeMoney { money = 3_000 });
        await peer.ReadAsync<ResDischargeMoney>();

        var output = new StringWriter();
        var admin = new AdminTool(m_fx.Store, output, output, "tester");
        IReadOnlyList<MoneyRequest> pending = m_fx.Store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100);
        Assert.Equal(0, admin.List(all: false));
        Assert.Contains("alice", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, admin.Confirm(pending[0].Id));
        Assert.Equal(0, admin.Confirm(pending[1].Id));
        Assert.Equal(0, admin.Reject(pending[2].Id));
        // A decided request cannot be decided again: confirming the rejected withdrawal returns 1,
        // and its 3,000 stays out of the sum below, 100,000 + 7,000 - 2,000 = 105,000.
        Assert.Equal(1, admin.Confirm(pending[2].Id));
        Assert.Equal(account.Money + 7_000 - 2_000, m_fx.Store.GetMoney(account.Id));

        await peer.SendAsync(new ReqTransactionData());
        var rows = new List<ResTransactionData>();
        for (int i = 0; i < 3; i++)
            rows.Add(await peer.ReadAsync<ResTransactionData>());
        // Newest first, the reverse of the pending list. Type 0 is a deposit and 1 a withdrawal;
        // status 1 is rejected and 2 confirmed. The first row is therefore the rejected withdrawal
        // of 3,000.
        Assert.Equal([(1, 1, 3_000), (1, 2, 2_000), (0, 2, 7_000)], rows.Select(r => (r.type, r.status, r.amount)));
        Assert.All(rows, r => Assert.Equal("alice Name 110-222-333", r.bank));
        Assert.Equal((account.Money + 5_000).ToString(System.Globalization.CultureInfo.InvariantCulture), (await peer.ReadAsync<ResUpdateUserMoney>()).gamemoney);
    }

    [Fact]
    public async Task History_lists_games_newest_first_with_win_or_loss_and_the_amount()
    {
        (RawPeer peer, Account account) = await m_fx.Player("alice");
        // A loss is settled as a negative amount but listed as status 1 with a positive reward of
        // 3,000. The five minutes between the games give them different dates, and the final
        // balance is 100,000 - 3,000 + 8,000 = 105,000.
        m_fx.Store.SettleGame(new GameSettlement("room", 1000, 0, [new SeatSettlement(account.Id, -3_000, 3, false)], m_fx.Data.Clock.GetUtcNow()));
        m_fx.Data.Clock.Advance(TimeSpan.FromMinutes(5));
        m_fx.Store.SettleGame(new GameSettlement("room", 1000, 0, [new SeatSettlement(account.Id, 8_000, 0, true)], m_fx.Data.Clock.GetUtcNow()));

        await peer.SendAsync(new ReqHistoryData());

        ResHistoryData newest = await peer.ReadAsync<ResHistoryData>(), oldest = await peer.ReadAsync<ResHistoryData>();
        Assert.Equal((0, 8_000, "2026-03-05 09:12"), (newest.status, newest.reward, newest.date));
        Assert.Equal((1, 3_000, "2026-03-05 09:07"), (oldest.status, oldest.reward, oldest.date));
        Assert.Equal("105000", (await peer.ReadAsync<ResUpdateUserMoney>()).gamemoney);
    }
}
