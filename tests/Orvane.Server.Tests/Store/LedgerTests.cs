/*
 * Runs requests, decisions and settlements through the store and reads them back through its
 * listing, history and balance calls. The constructor registers alice and then bob with 10,000
 * each, and xUnit repeats that on a new database for each test case, so request ids start at 1 and
 * alice has the lower account id. Some tests depend on those literal ids and on that order. Time
 * moves only when a test advances the fixture's clock, so decision times can be compared exactly.
 */
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Store;

/// <summary>What an auditor reads back: who decided each money request and when, the table, round and
/// seat of every settled game, and balances as the settlement left them.</summary>
public sealed class LedgerTests : IDisposable
{
    private readonly StoreFixture _fx = new(startingMoney: 10_000);
    private readonly Account _alice;
    private readonly Account _bob;

    public LedgerTests()
    {
        _alice = _fx.Register("alice");
        _bob = _fx.Register("bob");
    }

    public void Dispose() => _fx.Dispose();

    private SqliteAccountStore Store => _fx.Store;

    [Fact]
    public void Every_confirm_and_reject_records_the_operator_and_the_time()
    {
        Store.RequestMoney(_alice.Id, MoneyRequestKind.Deposit, 500);
        Store.RequestMoney(_alice.Id, MoneyRequestKind.Withdrawal, 200);
        var requests = Store.ListMoneyRequests(null, 0, 10);
        _fx.Clock.Advance(TimeSpan.FromMinutes(5));
        var decidedAt = _fx.Clock.GetUtcNow();

        Assert.Equal("kim", Store.ConfirmMoneyRequest(requests[0].Id, "kim").DecidedBy);
        Store.RejectMoneyRequest(requests[1].Id, "lee");

        var after = Store.ListMoneyRequests(null, 0, 10);
        // Both decisions came after the clock moved, so both carry decidedAt and not the time of
        // the request. The listing stays in id order, with the deposit first.
        Assert.Equal([("kim", decidedAt), ("lee", decidedAt)], after.Select(r => (r.DecidedBy!, r.DecidedAt!.Value)));
        // Only the confirmed deposit counts: 10,000 + 500 = 10,500. The rejected withdrawal of 200
        // takes nothing.
        Assert.Equal(10_500, Store.GetMoney(_alice.Id));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("tab\there")]
    [InlineData("a-name-of-far-more-than-sixty-four-characters-that-no-operator-would-ever-type")]
    public void A_decision_without_a_usable_operator_name_is_refused_and_changes_nothing(string operatorName)
    {
        Store.RequestMoney(_alice.Id, MoneyRequestKind.Deposit, 500);
        var id = Store.ListMoneyRequests(null, 0, 1)[0].Id;

        Assert.Throws<StoreException>(() => Store.ConfirmMoneyRequest(id, operatorName));
        Assert.Throws<StoreException>(() => Store.RejectMoneyRequest(id, operatorName));
        Assert.Equal((MoneyRequestStatus.Pending, 10_000L), (Store.ListMoneyRequests(null, 0, 1)[0].Status, Store.GetMoney(_alice.Id)));
    }

    [Fact]
    public void Requests_are_listed_a_page_at_a_time_in_order_without_gaps_or_repeats()
    {
        for (var i = 1; i <= 4; i++)
        {
            // Ids alternate between the accounts: alice gets 1, 3, 5 and 7, bob gets 2, 4, 6 and
            // 8. Request 3, rejected below, is alice's second.
            Store.RequestMoney(_alice.Id, MoneyRequestKind.Deposit, i);
            Store.RequestMoney(_bob.Id, MoneyRequestKind.Deposit, 10 * i);
        }
        Store.RejectMoneyRequest(3, "ops");

        var seen = new List<long>();
        long after = 0;
        // The last id of a page is the cursor for the next one, which starts strictly after it.
        // The pages are 1, 2, 4, then 5, 6, 7, then 8, and then an empty one that ends the loop.
        for (var page = Store.ListMoneyRequests(MoneyRequestStatus.Pending, after, 3); page.Count > 0;
             page = Store.ListMoneyRequests(MoneyRequestStatus.Pending, after, 3))
        {
            Assert.InRange(page.Count, 1, 3);
            seen.AddRange(page.Select(r => r.Id));
            after = page[^1].Id;
        }

        Assert.Equal([1L, 2, 4, 5, 6, 7, 8], seen);
        Assert.Equal([3L, 4], Store.ListMoneyRequests(null, 2, 2).Select(r => r.Id));
        Assert.Empty(Store.ListMoneyRequests(null, 0, 0));
    }

    [Fact]
    public void A_settlement_records_table_round_and_seats_and_returns_the_balances_it_wrote()
    {
        var ended = _fx.Clock.GetUtcNow();
        // Account id 0 is a seat without an account, so the returned balances leave it out. The
        // deltas -1,500, -500 and 1,900 add up to -100, the house fee.
        var balances = Store.SettleGame(new GameSettlement("room-7", 1000, 100,
            [new SeatSettlement(_bob.Id, -1500, 4, false, Seat: 2), new SeatSettlement(0, -500, 3, false, Seat: 1),
             new SeatSettlement(_alice.Id, 1900, 0, true, Seat: 3)],
            ended, TableNumber: 12, Round: 5));

        Assert.Equal(new Dictionary<long, long> { [_alice.Id] = 11_900, [_bob.Id] = 8_500 }, balances);
        GameHistoryEntry alice = Assert.Single(Store.GetHistory(_alice.Id, 10));
        GameHistoryEntry bob = Assert.Single(Store.GetHistory(_bob.Id, 10));
        Assert.Equal(("room-7", 12L, 5, 3), (alice.RoomId, alice.TableNumber, alice.Round, alice.Seat));
        Assert.Equal((12L, 5, 2, -1500L), (bob.TableNumber, bob.Round, bob.Seat, bob.MoneyDelta));
    }

    [Fact]
    public void Balances_name_the_latest_decision_so_a_rejection_shows_too_and_skip_unknown_accounts()
    {
        // No decision has been made yet, so the decision time is null. The unknown id 999 is left
        // out of the result and does not make the call fail.
        Assert.Equal([new AccountBalance(_alice.Id, 10_000, null)], Store.GetBalances([_alice.Id, 999]));
        Assert.Empty(Store.GetBalances([]));

        Store.RequestMoney(_alice.Id, MoneyRequestKind.Withdrawal, 300);
        _fx.Clock.Advance(TimeSpan.FromSeconds(3));
        // The withdrawal is the first request in this database, so its id is 1.
        Store.RejectMoneyRequest(1, "ops");

        var both = Store.GetBalances([_bob.Id, _alice.Id]).OrderBy(b => b.AccountId).ToList();
        Assert.Equal([new AccountBalance(_alice.Id, 10_000, _fx.Clock.GetUtcNow()), new AccountBalance(_bob.Id, 10_000, null)], both);
    }
}
