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
}
