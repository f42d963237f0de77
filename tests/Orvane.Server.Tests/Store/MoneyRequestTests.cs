/*
 * Follows deposit and withdrawal requests from RequestMoney, which records or refuses them, to an
 * operator's decision. Recording leaves the balance alone, confirming moves the money and writes a
 * transaction, and rejecting moves nothing. RequestMoney reports a refusal as an outcome value,
 * while the two decision methods throw StoreException. Each test case has a new database with one
 * account, alice, holding 1,000.
 */
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Store;

public sealed class MoneyRequestTests : IDisposable
{
    private readonly StoreFixture m_fx = new(startingMoney: 1_000);
    private readonly Account m_alice;

    public MoneyRequestTests() => m_alice = m_fx.Register("alice");

    private SqliteAccountStore Store => m_fx.Store;

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void A_deposit_stays_pending_until_confirmed_then_moves_the_money_once()
    {
        Assert.Equal(MoneyRequestOutcome.Recorded, Store.RequestMoney(m_alice.Id, MoneyRequestKind.Deposit, 500));
        MoneyRequest pending = Assert.Single(Store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100));
        Assert.Equal(("alice", MoneyRequestKind.Deposit, 500L), (pending.LoginId, pending.Kind, pending.Amount));
        Assert.Equal(1_000, Store.GetMoney(m_alice.Id));

        MoneyRequest confirmed = Store.ConfirmMoneyRequest(pending.Id, "tester");

        Assert.Equal(MoneyRequestStatus.Confirmed, confirmed.Status);
        Assert.Equal(1_500, Store.GetMoney(m_alice.Id));
        // The var pattern names the single transaction t so that its fields can be compared as one
        // tuple. It matches whatever it is given, so the default branch is never taken.
        Assert.Equal((MoneyTransactionKind.Deposit, 500L, 1_500L), Assert.Single(Store.GetTransactions(m_alice.Id, 10)) is var t ? (t.Kind, t.Amount, t.BalanceAfter) : default);
        // A decision is final: neither a second confirmation nor a late rejection is accepted, and
        // the balance below shows that the 500 was not added twice.
        Assert.Throws<StoreException>(() => Store.ConfirmMoneyRequest(pending.Id, "tester"));
        Assert.Throws<StoreException>(() => Store.RejectMoneyRequest(pending.Id, "tester"));
        Assert.Equal(1_500, Store.GetMoney(m_alice.Id));
    }

    [Fact]
    public void A_rejected_withdrawal_moves_nothing()
    {
        Store.RequestMoney(m_alice.Id, MoneyRequestKind.Withdrawal, 400);
        MoneyRequest request = Assert.Single(Store.ListMoneyRequests(null, 0, 100));

        Assert.Equal(MoneyRequestStatus.Rejected, Store.RejectMoneyRequest(request.Id, "tester").Status);

        Assert.Equal(1_000, Store.GetMoney(m_alice.Id));
        Assert.Empty(Store.GetTransactions(m_alice.Id, 10));
        Assert.Equal(MoneyRequestStatus.Rejected, Assert.Single(Store.GetMoneyRequests(m_alice.Id, 10)).Status);
    }

    /// <summary>
    /// 10,000,001 is one above the fixture's MaxRequestAmount. long.MinValue is a case of its own
    /// because it has no positive counterpart, so negating it overflows.
    /// </summary>
    [Theory]
    [InlineData(MoneyRequestKind.Deposit, 0)]
    [InlineData(MoneyRequestKind.Deposit, -500)]
    [InlineData(MoneyRequestKind.Deposit, 10_000_001)]
    [InlineData(MoneyRequestKind.Withdrawal, -1)]
    [InlineData(MoneyRequestKind.Withdrawal, long.MinValue)]
    public void Amounts_that_are_not_positive_or_too_large_are_refused(MoneyRequestKind kind, long amount)
    {
        Assert.Equal(MoneyRequestOutcome.InvalidAmount, Store.RequestMoney(m_alice.Id, kind, amount));
        Assert.Empty(Store.ListMoneyRequests(null, 0, 100));
    }

    [Fact]
    public void Withdrawals_cannot_exceed_the_money_left_after_those_pending()
    {
        // Pending withdrawals tie up money although the balance has not moved yet. Of 1,000, a
        // pending 600 leaves 400, so 401 is refused and exactly 400 still fits.
        Assert.Equal(MoneyRequestOutcome.InsufficientBalance, Store.RequestMoney(m_alice.Id, MoneyRequestKind.Withdrawal, 1_001));
        Assert.Equal(MoneyRequestOutcome.Recorded, Store.RequestMoney(m_alice.Id, MoneyRequestKind.Withdrawal, 600));
        Assert.Equal(MoneyRequestOutcome.InsufficientBalance, Store.RequestMoney(m_alice.Id, MoneyRequestKind.Withdrawal, 401));
        Assert.Equal(MoneyRequestOutcome.Recorded, Store.RequestMoney(m_alice.Id, MoneyRequestKind.Withdrawal, 400));
    }

    [Fact]
    public void A_withdrawal_is_not_confirmed_when_the_money_has_gone_meanwhile()
    {
        Store.RequestMoney(m_alice.Id, MoneyRequestKind.Withdrawal, 800);
        // The 800 was covered when it was requested. This loss leaves only 500, so the balance has
        // to be checked again at confirmation.
        Store.SettleGame(new GameSettlement("room", 100, 0, [new SeatSettlement(m_alice.Id, -500, 5, false)], m_fx.Clock.GetUtcNow()));
        MoneyRequest request = Assert.Single(Store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100));

        Assert.Throws<StoreException>(() => Store.ConfirmMoneyRequest(request.Id, "tester"));

        Assert.Equal(500, Store.GetMoney(m_alice.Id));
        // A failed confirmation does not count as a decision, so the request stays pending.
        Assert.Equal(MoneyRequestStatus.Pending, Assert.Single(Store.ListMoneyRequests(null, 0, 100)).Status);
    }

    [Fact]
    public void Unknown_requests_and_accounts_are_refused()
    {
        Assert.Equal(MoneyRequestOutcome.UnknownAccount, Store.RequestMoney(404, MoneyRequestKind.Deposit, 10));
        Assert.Throws<StoreException>(() => Store.ConfirmMoneyRequest(404, "tester"));
        Assert.Throws<StoreException>(() => Store.RejectMoneyRequest(404, "tester"));
    }
}
