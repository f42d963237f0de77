using Orvane.Server.Gateway;
using Orvane.Testing;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>Logins whose address or login id failed before get only so many checks a second, in all; the rest
/// are held back without a check. Against the real gateway on loopback (every peer comes from 127.0.0.1) with a
/// hand-driven clock; a held-back login is recognised by the right password answered as wrong.</summary>
public sealed class GatewayRetryCheckTests : IDisposable
{
    private const int PerSecond = 3;

    private static readonly GatewayLimits Limits = GatewayLimits.Default with
    {
        RetryChecksPerMinute = PerSecond * 60,
        // Only the share of checks holds logins back here, and its answers come at once.
        AccountFailuresBeforeBackoff = 1_000,
        AddressFailuresBeforeBackoff = 1_000,
        HeldLoginAnswerDelay = TimeSpan.Zero,
        MoneyPollInterval = Timeout.InfiniteTimeSpan,
    };

    private readonly GatewayFixture _fx = new(Limits);

    public GatewayRetryCheckTests()
    {
        for (var i = 0; i < 8; i++)
            _fx.Data.Register(Player(i));
    }

    public void Dispose() => _fx.Dispose();

    private static string Player(int i) => "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task<byte> Login(string loginId, string password = "secret") =>
        (await GatewayFixture.Login(await _fx.Connect(), loginId, password)).Result;

    [Theory]
    [InlineData(PerSecond, 0)]       // the last of the second's checks: checked and let in
    [InlineData(PerSecond + 1, 1)]   // one more: held back, told only "wrong id or password"
    public async Task Logins_after_a_failure_get_their_checks_a_second_and_no_more(int logins, byte last)
    {
        Assert.Equal(1, await Login("nobody", "wrong"));
        for (var i = 0; i < logins - 1; i++)
            Assert.Equal(0, await Login(Player(i)));

        Assert.Equal(last, await Login(Player(logins - 1)));
    }

    [Theory]
    [InlineData(180, 3, -1, 1)]   // three a second: a bucket of three, one back every third of a second
    [InlineData(180, 3, 0, 0)]
    [InlineData(20, 1, -1, 1)]    // twenty a minute: a bucket of one, one back every three seconds
    [InlineData(20, 1, 0, 0)]
    public async Task The_checks_come_back_evenly(int perMinute, int bucket, long ticksFromOneCheck, byte expected)
    {
        using var fx = new GatewayFixture(Limits with { RetryChecksPerMinute = perMinute });
        for (var i = 0; i <= bucket; i++)
            fx.Data.Register(Player(i));
        async Task<byte> Login(string loginId, string password = "secret") =>
            (await GatewayFixture.Login(await fx.Connect(), loginId, password)).Result;
        Assert.Equal(1, await Login("nobody", "wrong"));
        for (var i = 0; i < bucket; i++)
            Assert.Equal(0, await Login(Player(i)));
        Assert.Equal(1, await Login(Player(bucket)));

        // Rounded up to whole ticks.
        fx.Data.Clock.Advance(TimeSpan.FromTicks((TimeSpan.TicksPerMinute + perMinute - 1) / perMinute + ticksFromOneCheck));
        Assert.Equal(expected, await Login(Player(bucket)));
    }

    [Fact]
    public async Task Logins_from_an_address_and_ids_without_failures_are_never_counted()
    {
        for (var i = 0; i < 6; i++)
            Assert.Equal(0, await Login(Player(i)));

        // The six used none of the second's checks: all of them are left after a failure.
        Assert.Equal(1, await Login("nobody", "wrong"));
        for (var i = 0; i < PerSecond - 1; i++)
            Assert.Equal(1, await Login("nobody", "wrong"));
        Assert.Equal(0, await Login(Player(6)));
        Assert.Equal(1, await Login(Player(7)));
        Assert.Contains("login failed for 'p7': held back", _fx.Log.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Held_back_logins_are_summarised_apart_from_the_checked_ones()
    {
        var peer = await _fx.Connect();
        for (var i = 0; i < PerSecond + 1; i++)
            Assert.Equal(1, (await GatewayFixture.Login(peer, "nobody", "wrong")).Result);
        for (var i = 0; i < 3; i++)
            Assert.Equal(1, (await GatewayFixture.Login(peer, "p0")).Result);
        var connection = Assert.Single(_fx.Server.Clients.Values);
        connection.Close();

        // The first login was no retry; the next three were checked, the last three held back.
        Eventually.True(() => _fx.Log.Text().Contains("held back … and 2 more like it", StringComparison.Ordinal), "the summaries at the close");
        var log = _fx.Log.Text();
        Assert.Contains("] login failed … and 3 more like it", log, StringComparison.Ordinal);
        Assert.Contains("] login failed, held back … and 2 more like it", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nobody", "p0")]   // an unknown id used the last check: a known one is held back
    [InlineData("p0", "nobody")]   // and the other way round
    public async Task Whether_a_login_is_held_back_never_depends_on_whether_its_id_exists(string first, string second)
    {
        Assert.Equal(1, await Login("nobody", "wrong"));
        for (var i = 1; i < PerSecond; i++)
            Assert.Equal(0, await Login(Player(i)));

        Assert.Equal(first == "nobody" ? 1 : 0, await Login(first));
        Assert.Equal(1, await Login(second));

        var log = _fx.Log.Text();
        Assert.Contains($"login failed for '{second}': held back", log, StringComparison.Ordinal);
        Assert.DoesNotContain($"login failed for '{first}': held back", log, StringComparison.Ordinal);
    }
}
