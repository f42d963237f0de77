using Orvane.Net.Message.Gateway;
using Orvane.Server.Gateway;
using Orvane.Server.Tests.Net;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>A client that sends its next login or registration the moment the last answer arrives, on the same
/// connection: each one is checked and answered. A connection that still counted the last check as under way
/// would drop the request, and the client would wait for an answer that never comes.</summary>
public sealed class GatewayBackToBackTests : IDisposable
{
    private const int Rounds = 200;

    private readonly GatewayFixture _fx = new(GatewayLimits.Default with
    {
        AccountFailuresBeforeBackoff = int.MaxValue,
        AddressFailuresBeforeBackoff = int.MaxValue,
        RetryChecksPerMinute = 1_000_000,
        MoneyPollInterval = Timeout.InfiniteTimeSpan,
    });

    public GatewayBackToBackTests() =>
        // The wrong passwords are summed up in one line when the connection closes.
        _fx.Faults.Allow("login failed \u2026 and");

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task Logins_that_follow_their_answers_at_once_are_each_answered()
    {
        Assert.Equal(0, await _fx.Register("alice"));
        RawPeer peer = await _fx.Connect();

        for (var i = 0; i < Rounds; i++)
            Assert.Equal(1, (await GatewayFixture.Login(peer, "alice", "wrong")).Result);
        Assert.Equal(0, (await GatewayFixture.Login(peer, "alice")).Result);
    }

    [Fact]
    public async Task Registrations_and_then_a_login_on_one_connection_are_each_answered()
    {
        RawPeer peer = await _fx.Connect();

        for (var i = 0; i < Rounds; i++)
        {
            string name = "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await peer.SendAsync(GatewayFixture.Registration(name, name + " Name", name + "@example.org"));
            Assert.Equal(GatewayResultCodes.RegisterDone, (await peer.ReadAsync<ResMemberRegister>()).result);
        }
        Assert.Equal(0, (await GatewayFixture.Login(peer, "p7")).Result);
    }
}
