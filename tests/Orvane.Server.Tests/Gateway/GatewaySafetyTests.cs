/*
 * Drives raw connections against a gateway fixture made fresh for each test. In the tests with bad
 * input the server's logged error is allowed first, then the input is sent and the test waits for
 * that connection to close. Alice is the witness: she logs in beforehand and either gets an
 * ordinary answer afterwards or, where she sent the garbage herself, logs in again. The last test
 * has no bad input and checks that players served at the same moment each get their own answer and
 * record.
 */
using Orvane.Net.Message.Gateway;
using Orvane.Server.Store;
using Orvane.Server.Tests.Net;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>Hostile or broken input closes or refuses that one connection; everyone else is served and the
/// store keeps what it had.</summary>
public sealed class GatewaySafetyTests : IDisposable
{
    private readonly GatewayFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    public static TheoryData<string> EarlyRequests => ["select", "charge", "discharge", "history", "transactions"];

    private static NetMessage Early(string kind) => kind switch
    {
        "select" => new ReqSelectGame { gameid = "hoola" },
        "charge" => new ReqChargeMoney { money = 1_000 },
        "discharge" => new ReqDischargeMoney { money = 1_000 },
        "history" => new ReqHistoryData(),
        _ => new ReqTransactionData(),
    };

    [Theory]
    [MemberData(nameof(EarlyRequests))]
    public async Task A_request_before_login_gets_no_answer_and_closes_that_connection(string kind)
    {
        // The server logs the early request as an error.
        m_fx.Faults.Allow("before logging in");
        (RawPeer alice, Account account) = await m_fx.Player("alice");
        RawPeer stranger = await m_fx.Connect();

        await stranger.SendAsync(Early(kind));

        Assert.True(await stranger.WaitClosedAsync());
        // Null lists requests of any status. This has to come before Alice's charge, which does
        // record one.
        Assert.Empty(m_fx.Store.ListMoneyRequests(null, 0, 100));
        await alice.SendAsync(new ReqChargeMoney { money = 10 });
        Assert.Equal(1, (await alice.ReadAsync<ResChargeMoney>()).result);
        // A charge only files a request; the balance moves when an operator confirms it.
        Assert.Equal(account.Money, m_fx.Store.GetMoney(account.Id));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("oversized")]
    [InlineData("negative length")]
    public async Task Broken_framing_closes_that_connection_and_the_others_go_on(string kind)
    {
        // The server logs the broken framing as an error.
        m_fx.Faults.Allow("ClientSocket::OnRecievedData");
        (RawPeer alice, Account account) = await m_fx.Player("alice");
        RawPeer attacker = await m_fx.Connect();
        // The garbage is the same on each run: 11, 48, 85 and so on, wrapping at 256. The other
        // two pass Frame a first number, 40961 or -6, that does not fit the 64 or 2 bytes that go
        // with it.
        byte[] bytes = kind switch
        {
            "garbage" => [.. Enumerable.Range(0, 512).Select(i => (byte)(i * 37 + 11))],
            "oversized" => RawPeer.Frame(40961, new byte[64]),
            _ => RawPeer.Frame(-6, [1, 0]),
        };

        await attacker.SendAsync(bytes);

        Assert.True(await attacker.WaitClosedAsync());
        await alice.SendAsync(new ReqHistoryData());
        Assert.Equal(account.Money.ToString(System.Globalization.CultureInfo.InvariantCulture), (await alice.ReadAsync<ResUpdateUserMoney>()).gamemoney);
        Assert.Equal(1, m_fx.Server.LoggedInCount);
    }

    [Fact]
    public async Task A_logged_in_player_that_sends_garbage_is_logged_out()
    {
        // The server logs the garbage as an error.
        m_fx.Faults.Allow("ClientSocket::OnRecievedData");
        (RawPeer alice, _) = await m_fx.Player("alice");

        await alice.SendAsync(RawPeer.Frame(40961, []));

        Assert.True(await alice.WaitClosedAsync());
        // The peer can see the close before the server has finished the logout, so the count is
        // waited for before Alice logs in again.
        m_fx.WaitLoggedIn(0);
        Assert.Equal(0, (await GatewayFixture.Login(await m_fx.Connect(), "alice")).Result);
    }

    [Fact]
    public async Task Many_players_at_once_are_each_served()
    {
        const int players = 12;
        // Select is lazy: the players start when WhenAll goes through the sequence. Going through
        // it a second time would start all twelve again.
        var tasks = Enumerable.Range(0, players).Select(async i =>
        {
            (RawPeer peer, Account account) = await m_fx.Player($"p{i}");
            await peer.SendAsync(new ReqDischargeMoney { money = 1_000 + i });
            return (await peer.ReadAsync<ResDischargeMoney>()).result;
        });

        int[] results = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(results, r => Assert.Equal(0, r));
        Assert.Equal(players, m_fx.Store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100).Count);
        Assert.Equal(players, m_fx.Server.LoggedInCount);
    }
}
