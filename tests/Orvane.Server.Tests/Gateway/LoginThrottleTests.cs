using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Gateway;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>Which logins count as retries: the address or the login id failed, and the failure is not yet
/// forgotten, whether or not it is held back.</summary>
public sealed class LoginThrottleTests
{
    private static readonly GatewayLimits Limits = GatewayLimits.Default with { LoginFailureMemory = TimeSpan.FromMinutes(15) };

    [Theory]
    [InlineData("203.0.113.7", "alice", 0, true)]      // both failed
    [InlineData("203.0.113.7", "bob", 0, true)]        // the address failed, with another id
    [InlineData("198.51.100.2", "ALICE", 0, true)]     // the id failed (in any case), from another address
    [InlineData("198.51.100.2", "bob", 0, false)]      // neither
    [InlineData("203.0.113.7", "alice", 15, true)]     // at the end of the memory
    [InlineData("203.0.113.7", "alice", 16, false)]    // forgotten
    public void A_login_is_a_retry_while_its_address_or_id_has_a_remembered_failure(string address, string loginId, int minutesLater, bool expected)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 9, 0, 0, TimeSpan.Zero));
        var throttle = new LoginThrottle(Limits, clock);
        throttle.RecordFailure("203.0.113.7", "alice");

        clock.Advance(TimeSpan.FromMinutes(minutesLater));
        Assert.Equal(expected, throttle.HasRecentFailures(address, loginId));
        Assert.Equal(TimeSpan.Zero, throttle.HeldFor(address, loginId));
    }

    [Theory]
    [InlineData("203.0.113.7", "203.0.113.200", 24, true)]                 // a neighbour in the /24
    [InlineData("203.0.113.7", "203.0.112.7", 24, false)]                  // the next network
    [InlineData("203.0.113.7", "203.0.113.200", 32, false)]                // the address alone
    [InlineData("203.0.113.7", "203.0.113.7", 32, true)]
    [InlineData("203.0.113.7", "::ffff:203.0.113.9", 24, true)]            // mapped into IPv6, still IPv4
    [InlineData("2001:db8:1:2::5", "2001:db8:1:2:ffff:0:0:1", 24, true)]   // the same /64
    [InlineData("2001:db8:1:2::5", "[2001:db8:1:2::9]", 24, true)]         // written with brackets
    [InlineData("2001:db8:1:2::5", "2001:db8:1:3::5", 24, false)]          // the next /64
    [InlineData("not an address", "not an address", 24, true)]             // stands for itself
    [InlineData("not an address", "not an address either", 24, false)]
    public void A_failure_makes_logins_from_the_whole_network_retries_but_holds_only_its_address(
        string failedFrom, string address, int prefixV4, bool expected)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 9, 0, 0, TimeSpan.Zero));
        var throttle = new LoginThrottle(Limits with { RetryNetworkPrefixV4 = prefixV4, AddressFailuresBeforeBackoff = 1 }, clock);
        for (var i = 0; i < 3; i++)
            throttle.RecordFailure(failedFrom, "guess" + i);

        Assert.Equal(expected, throttle.HasRecentFailures(address, "someone"));
        Assert.True(throttle.HeldFor(failedFrom, "someone") > TimeSpan.Zero);
        if (address != failedFrom)
            Assert.Equal(TimeSpan.Zero, throttle.HeldFor(address, "someone"));
        clock.Advance(Limits.LoginFailureMemory + TimeSpan.FromSeconds(1));
        Assert.False(throttle.HasRecentFailures(address, "someone"));
    }
}
