/*
 * Checks how the store issues session ids for an account and redeems them. xUnit builds a new
 * instance of the class for each test case, so each case has its own temp database and its own
 * fake clock. A test registers an account, issues an id, may move the clock or deactivate the
 * account, and then checks whether RedeemSession gives the account or null.
 */
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Store;

public sealed class GameSessionTests : IDisposable
{
    private readonly StoreFixture m_fx = new(sessionLifetime: TimeSpan.FromSeconds(60));

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void A_session_is_redeemed_once_for_its_account()
    {
        Account alice = m_fx.Register("alice");
        string session = m_fx.Store.IssueSession(alice.Id);

        Assert.Equal(alice.Id, m_fx.Store.RedeemSession(session)?.Id);
        Assert.Null(m_fx.Store.RedeemSession(session));
    }

    [Fact]
    public void Session_ids_are_long_random_hex_and_never_repeat()
    {
        Account alice = m_fx.Register("alice");
        var ids = Enumerable.Range(0, 50).Select(_ => m_fx.Store.IssueSession(alice.Id)).ToList();

        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32,}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Theory]
    [InlineData(59, true)]
    [InlineData(60, false)]
    [InlineData(3600, false)]
    public void A_session_expires_after_its_lifetime(int secondsLater, bool redeemable)
    {
        Account alice = m_fx.Register("alice");
        string session = m_fx.Store.IssueSession(alice.Id);

        // The fixture sets a lifetime of 60 seconds. An id still redeems after 59 seconds but no
        // longer at exactly 60, so the end of the lifetime is exclusive.
        m_fx.Clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(redeemable, m_fx.Store.RedeemSession(session) is not null);
    }

    [Theory]
    [InlineData("")]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("' OR 1=1 --")]
    public void Unknown_or_malformed_sessions_redeem_nothing(string session)
    {
        Account alice = m_fx.Register("alice");
        string real = m_fx.Store.IssueSession(alice.Id);

        Assert.Null(m_fx.Store.RedeemSession(session));
        // The real id must still redeem, which shows that the failed attempt neither used it up
        // nor disturbed it.
        Assert.NotNull(m_fx.Store.RedeemSession(real));
    }

    [Fact]
    public void An_inactive_account_cannot_redeem_its_session()
    {
        Account alice = m_fx.Register("alice");
        string session = m_fx.Store.IssueSession(alice.Id);
        m_fx.Store.SetActive(alice.Id, false);

        Assert.Null(m_fx.Store.RedeemSession(session));
    }

    [Fact]
    public void Issuing_for_an_unknown_account_fails()
    {
        Assert.Throws<StoreException>(() => m_fx.Store.IssueSession(999));
    }
}
