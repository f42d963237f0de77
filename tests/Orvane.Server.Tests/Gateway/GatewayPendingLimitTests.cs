/*
 * Lets a player file one charge and one discharge, the two undecided requests the store is set to
 * allow, then checks that one more of each is answered as failed and adds nothing to the pending
 * list.
 */
using Orvane.Net.Message.Gateway;
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

public sealed class GatewayPendingLimitTests : IDisposable
{
    private readonly GatewayFixture _fx = new(store: o => o with { MaxPendingRequests = 2 });

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task Pending_requests_up_to_the_limit_are_recorded_and_the_next_is_answered_as_failed()
    {
        var (peer, _) = await _fx.Player("alice");
        await peer.SendAsync(new ReqChargeMoney { money = 100 });
        Assert.Equal(1, (await peer.ReadAsync<ResChargeMoney>()).result);
        await peer.SendAsync(new ReqDischargeMoney { money = 100 });
        Assert.Equal(0, (await peer.ReadAsync<ResDischargeMoney>()).result);

        // The two answers use opposite codes: 1 means recorded for a charge but failed for a
        // discharge, so each result here is the reverse of the one above.
        await peer.SendAsync(new ReqChargeMoney { money = 100 });
        Assert.Equal(0, (await peer.ReadAsync<ResChargeMoney>()).result);
        await peer.SendAsync(new ReqDischargeMoney { money = 100 });
        Assert.Equal(1, (await peer.ReadAsync<ResDischargeMoney>()).result);
        Assert.Equal(2, _fx.Store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 10).Count);
    }
}
