using Orvane.Net.Message.Gateway;
using Orvane.Server.Gateway;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Store;
using Orvane.Testing;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>Failed logins held back per login id and per address, at their boundaries, against the real
/// gateway on loopback with a hand-driven clock.</summary>
public sealed class GatewayLoginLimitTests : IDisposable
{
    private static readonly GatewayLimits Limits = GatewayLimits.Default with
    {
        AccountFailuresBeforeBackoff = 3,
        AddressFailuresBeforeBackoff = 6,
        LoginBackoff = TimeSpan.FromSeconds(10),
        LoginBackoffMax = TimeSpan.FromSeconds(25),
        // Answered at once here; the delay has a test of its own.
        HeldLoginAnswerDelay = TimeSpan.Zero,
        // Every login here comes from one address within a frozen second; the share of checks after failures
        // has tests of its own.
        RetryChecksPerMinute = 100_000,
        MoneyPollInterval = Timeout.InfiniteTimeSpan,
    };

    private readonly GatewayFixture _fx = new(Limits);

    public void Dispose() => _fx.Dispose();

    private async Task<byte> Login(string loginId, string password) =>
        (await GatewayFixture.Login(await _fx.Connect(), loginId, password)).Result;

    [Theory]
    [InlineData(3, 0)]   // as many failures as allowed: the right password still works
    [InlineData(4, 1)]   // one more: held back, and told only "wrong id or password"
    public async Task A_login_id_is_held_back_after_its_allowed_failures(int failures, byte expected)
    {
        Assert.Equal(0, await _fx.Register("alice", "right"));
        for (var i = 0; i < failures; i++)
            Assert.Equal(1, await Login("alice", "wrong"));

        Assert.Equal(expected, await Login("alice", "right"));
    }

    [Fact]
    public async Task The_hold_doubles_with_each_further_failure_up_to_its_ceiling_and_a_success_clears_it()
    {
        // Only the login id's count matters here.
        using var fx = new GatewayFixture(Limits with { AddressFailuresBeforeBackoff = 100 });
        async Task<byte> Login(string password) => (await GatewayFixture.Login(await fx.Connect(), "alice", password)).Result;
        Assert.Equal(0, await fx.Register("alice", "right"));
        for (var i = 0; i < 4; i++)
            await Login("wrong");

        fx.Data.Clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(1, await Login("right"));
        fx.Data.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, await Login("wrong"));       // the fifth failure: 20 s
        fx.Data.Clock.Advance(TimeSpan.FromSeconds(19));
        Assert.Equal(1, await Login("right"));
        fx.Data.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, await Login("wrong"));       // the sixth: 40 s, capped at 25 s
        fx.Data.Clock.Advance(TimeSpan.FromSeconds(24));
        Assert.Equal(1, await Login("right"));
        fx.Data.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, await Login("right"));

        // The success forgot the failures: three more are allowed again.
        for (var i = 0; i < 3; i++)
            Assert.Equal(1, await Login("wrong"));
        Assert.Equal(2, await Login("right"));       // not held: refused only because alice is logged in
    }

    [Theory]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    public async Task An_address_guessing_many_login_ids_is_held_back_for_every_id(int failures, byte expected)
    {
        Assert.Equal(0, await _fx.Register("alice", "right"));
        for (var i = 0; i < failures; i++)
            Assert.Equal(1, await Login("guess" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "x"));

        Assert.Equal(expected, await Login("alice", "right"));
    }

    [Fact]
    public async Task Held_back_logins_are_logged_with_the_login_id_and_never_the_digest()
    {
        Assert.Equal(0, await _fx.Register("alice", "right"));
        for (var i = 0; i < 4; i++)
            await Login("alice", "wrong");
        Assert.Equal(1, await Login("alice", "right"));

        var log = _fx.Log.Text();
        Assert.Contains("held back", log, StringComparison.Ordinal);
        Assert.Contains("'alice'", log, StringComparison.Ordinal);
        Assert.DoesNotContain(StoreFixture.Digest("right"), log, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(StoreFixture.Digest("wrong"), log, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(10, 1)]    // a long hold: answered after the most delay
    [InlineData(0.4, 0.4)] // a hold shorter than that: answered when it ends
    public async Task A_held_back_login_is_answered_after_the_delay_or_when_its_hold_ends(double holdS, double answeredAfterS)
    {
        using var fx = new GatewayFixture(Limits with { HeldLoginAnswerDelay = TimeSpan.FromSeconds(1), LoginBackoff = TimeSpan.FromSeconds(holdS) });
        Assert.Equal(0, await fx.Register("alice", "right"));
        for (var i = 0; i < 4; i++)
            Assert.Equal(1, (await GatewayFixture.Login(await fx.Connect(), "alice", "wrong")).Result);
        var peer = await fx.Connect();

        await peer.SendAsync(new ReqClientLogin { loginid = "alice", loginpwd = StoreFixture.Digest("right") });
        Eventually.True(() => fx.Log.Text().Contains("held back", StringComparison.Ordinal), "the held-back login to be logged");
        // Sent while the first waits for its answer: dropped, as any login sent while one is under way.
        await peer.SendAsync(new ReqClientLogin { loginid = "alice", loginpwd = StoreFixture.Digest("right") });
        Eventually.True(() => fx.Log.Text().Contains("sent while one is checked", StringComparison.Ordinal), "the second login to be dropped");
        fx.Data.Clock.Advance(TimeSpan.FromSeconds(answeredAfterS) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, peer.Available);

        fx.Data.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, (await peer.ReadAsync<ResClientLogin>()).result);
    }

    [Fact]
    public async Task Failures_are_forgotten_a_while_after_the_last_one()
    {
        Assert.Equal(0, await _fx.Register("alice", "right"));
        for (var i = 0; i < 3; i++)
            await Login("alice", "wrong");

        _fx.Data.Clock.Advance(Limits.LoginFailureMemory + TimeSpan.FromSeconds(1));
        Assert.Equal(1, await Login("alice", "wrong"));       // counts as the first again
        Assert.Equal(0, await Login("alice", "right"));
    }
}
