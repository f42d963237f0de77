using Orvane.Net.Message.Gateway;
using Orvane.Server.Gateway;
using Orvane.Server.Tests.Net;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>Request rates per kind, pending money requests and registrations per address, each at its
/// boundary against the real gateway on loopback.</summary>
public sealed class GatewayRequestLimitTests : IDisposable
{
    private static readonly GatewayLimits Limits = GatewayLimits.Default with
    {
        SelectGameRate = new RequestRate(2, TimeSpan.FromMinutes(1)),
        MoneyRequestRate = new RequestRate(3, TimeSpan.FromMinutes(1)),
        HistoryRate = new RequestRate(4, TimeSpan.FromMinutes(1)),
        DroppedRequestsBeforeClose = 5,
        MoneyPollInterval = Timeout.InfiniteTimeSpan,
    };

    private readonly GatewayFixture _fx = new(Limits, store: o => o with { MaxPendingRequests = 1_000, RegistrationsPerAddress = 2 });

    public void Dispose() => _fx.Dispose();

    public static TheoryData<string> Kinds => ["select", "charge", "discharge", "history", "transactions"];

    /// <summary>The request, its rate, the message number of the answer that is counted (one per
    /// request), and a request of another kind whose answer marks the end.</summary>
    private static (Func<NetMessage> Request, int Rate, short Counted, NetMessage Marker, short MarkerAnswer) Case(string kind) => kind switch
    {
        "select" => (() => new ReqSelectGame { gameid = "hoola" }, 2, new ResSelectGame().MessageType, new ReqChargeMoney { money = 1 }, new ResChargeMoney().MessageType),
        "charge" => (() => new ReqChargeMoney { money = 1 }, 3, new ResChargeMoney().MessageType, new ReqHistoryData(), new ResUpdateUserMoney().MessageType),
        "discharge" => (() => new ReqDischargeMoney { money = 1 }, 3, new ResDischargeMoney().MessageType, new ReqHistoryData(), new ResUpdateUserMoney().MessageType),
        "history" => (() => new ReqHistoryData(), 4, new ResUpdateUserMoney().MessageType, new ReqChargeMoney { money = 1 }, new ResChargeMoney().MessageType),
        _ => (() => new ReqTransactionData(), 4, new ResUpdateUserMoney().MessageType, new ReqChargeMoney { money = 1 }, new ResChargeMoney().MessageType),
    };

    /// <summary>Sends the requests and then the marker; counts the counted answers before the marker's.</summary>
    private static async Task<int> Answered(RawPeer peer, string kind, int requests)
    {
        var c = Case(kind);
        for (var i = 0; i < requests; i++)
            await peer.SendAsync(c.Request());
        await peer.SendAsync(c.Marker);
        var counted = 0;
        while (true)
        {
            var (number, _) = await peer.ReadFrameAsync();
            if (number == c.MarkerAnswer)
                return counted;
            if (number == c.Counted)
                counted++;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Requests_up_to_the_rate_are_answered_one_over_is_dropped_and_the_rate_refills(string kind)
    {
        // The server logs the dropped requests as an error.
        _fx.Faults.Allow("over their rate").Allow("over its rate");
        var (peer, _) = await _fx.Player("alice");
        var rate = Case(kind).Rate;

        Assert.Equal(rate, await Answered(peer, kind, rate + 1));

        _fx.Data.Clock.Advance(TimeSpan.FromMinutes(1) / rate);
        Assert.Equal(1, await Answered(peer, kind, 2));
        // Other kinds kept their own allowance: the markers were answered throughout.
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public async Task Enough_dropped_requests_close_the_connection(int dropped, bool closed)
    {
        // The server logs the dropped requests as an error.
        _fx.Faults.Allow("over their rate").Allow("over its rate");
        var (peer, _) = await _fx.Player("alice");
        for (var i = 0; i < 4 + dropped; i++)
            await peer.SendAsync(new ReqHistoryData());

        if (closed)
        {
            Assert.True(await peer.WaitClosedAsync());
            return;
        }
        await peer.SendAsync(new ReqChargeMoney { money = 1 });
        for (var i = 0; i < 4; i++)
            await peer.ReadAsync<ResUpdateUserMoney>();
        Assert.Equal(1, (await peer.ReadAsync<ResChargeMoney>()).result);
    }

    [Fact]
    public async Task A_connection_closed_for_its_drops_leaves_the_account_free_to_log_in_again()
    {
        // The server logs the dropped requests as an error.
        _fx.Faults.Allow("over their rate").Allow("over its rate");
        var (peer, _) = await _fx.Player("alice");
        for (var i = 0; i < 9; i++)
            await peer.SendAsync(new ReqHistoryData());
        Assert.True(await peer.WaitClosedAsync());
        _fx.WaitLoggedIn(0);

        Assert.Equal(0, (await GatewayFixture.Login(await _fx.Connect(), "alice")).Result);
    }

    [Fact]
    public async Task An_address_registers_up_to_its_limit_and_the_next_is_refused_as_failed()
    {
        Assert.Equal(0, await _fx.Register("first"));
        Assert.Equal(0, await _fx.Register("second"));
        Assert.Equal(3, await _fx.Register("third"));
        Assert.Null(_fx.Store.FindAccount("third"));
    }
}
