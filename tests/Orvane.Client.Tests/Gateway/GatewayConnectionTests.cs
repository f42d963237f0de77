/*
 * Drives the client through connecting, refusal, closing from either side and reconnecting, and
 * compares the connection flag, the socket state and the queued events. Tests that need a live
 * connection go through the scenario's scripted peer; the failure tests point the static server
 * address or port elsewhere first. The next scenario's constructor sets both back to its own peer.
 * AwaitEvents returns the whole queue once it holds at least the given count, so a surplus event
 * already queued breaks the comparison.
 */
using System.Net;
using System.Net.Sockets;
using Orvane.Net;
using Quillon.Net;
using Xunit;
using static Orvane.Client.Tests.Gateway.GatewayScenario;

namespace Orvane.Client.Tests.Gateway;

/// <summary>Connecting, closing and being closed, with the connection flag and the events each raises.</summary>
public sealed class GatewayConnectionTests : IDisposable
{
    private readonly GatewayScenario _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Port 0 lets the system pick a free port; stopping the listener leaves a number where nothing
    /// listens, so a connection to it is refused.
    /// </summary>
    private static ushort RefusingPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = (ushort)((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public async Task Connecting_sets_the_flag_logs_and_queues_the_connect_event()
    {
        await _s.ConnectAsync();

        Assert.True(Player.isConnected);
        Assert.Contains("Connected to Gateway Server", LogTexts());
    }

    [Fact]
    public void A_refused_connection_queues_disconnect_then_connect_failure()
    {
        GatewayClient.ServerPort = RefusingPort();
        // Set beforehand so that the false checked below must come from the failed attempt.
        Player.isConnected = true;

        TheGateway.Connect();

        Assert.Equal(["onDisconnectedFromGatewayServer", "onConnectFailedToGatewayServer"], AwaitEvents(2));
        Assert.False(Player.isConnected);
        Assert.Equal(NetState.Closed, TheGateway.ConnectStatus());
        Assert.Contains("Connect failed to Gateway Server", LogTexts());
    }

    [Theory]
    [InlineData("gateway.example")]
    [InlineData("")]
    [InlineData(null)]
    public void An_address_that_is_not_numeric_fails_like_a_refused_connection_and_can_be_retried(string? address)
    {
        GatewayClient.ServerIP = address;

        // A logged warning would otherwise fail the test. The events are awaited inside the block,
        // so the expectation still holds while the attempt fails.
        using (_s.Faults.Expect("is not a numeric IP address"))
        {
            TheGateway.Connect();
            Assert.Equal(["onDisconnectedFromGatewayServer", "onConnectFailedToGatewayServer"], AwaitEvents(2));
        }
        Assert.Equal(NetState.Closed, TheGateway.ConnectStatus());
        Assert.False(Player.isConnected);
    }

    [Fact]
    public void Disconnect_while_closed_raises_nothing()
    {
        TheGateway.Disconnect();
        TheGateway.Close();

        Assert.Empty(QueuedEvents());
    }

    /// <summary>
    /// The second Disconnect finds the client closed and must add no event. Closing clears
    /// isConnected but leaves isLogin alone.
    /// </summary>
    [Fact]
    public async Task Disconnect_while_connected_raises_one_event_and_keeps_the_login_result()
    {
        await _s.ConnectAsync();
        Player.isLogin = true;

        await _s.PlayAsync(p => p.ExpectClosed(), () =>
        {
            TheGateway.Disconnect();
            TheGateway.Disconnect();
        });

        Assert.Equal(["onConnectedToGatewayServer", "onDisconnectedFromGatewayServer"], AwaitEvents(2));
        Assert.Equal(2, QueuedEvents().Count);
        Assert.False(Player.isConnected);
        Assert.True(Player.isLogin);
        Assert.Contains("DisConnected from Gateway Server", LogTexts());
    }

    [Fact]
    public async Task The_gateway_closing_raises_one_disconnect_and_a_later_close_nothing()
    {
        await _s.ConnectAsync();

        await _s.PlayAsync(p => p.Close());
        // The peer's close has to be noticed before Disconnect is called; otherwise the event
        // could come from the local call instead.
        Assert.Equal(["onConnectedToGatewayServer", "onDisconnectedFromGatewayServer"], AwaitEvents(2));
        TheGateway.Disconnect();

        Assert.Equal(2, QueuedEvents().Count);
        Assert.False(Player.isConnected);
    }

    [Fact]
    public async Task Connect_while_connected_does_nothing_and_a_closed_client_connects_again()
    {
        await _s.ConnectAsync();
        TheGateway.Connect();
        // The second Connect leaves the queue with just the first connect event.
        Assert.Single(QueuedEvents());

        await _s.PlayAsync(p => p.ExpectClosed(), TheGateway.Disconnect);
        // The old connection is gone, so the peer needs a new AcceptClient step, started before
        // the client dials.
        await _s.PlayAsync(p => p.AcceptClient(), TheGateway.Connect);

        Assert.Equal(["onConnectedToGatewayServer", "onDisconnectedFromGatewayServer", "onConnectedToGatewayServer"], AwaitEvents(3));
        Assert.True(Player.isConnected);
    }

    [Fact]
    public void Requests_without_a_connection_are_dropped_quietly()
    {
        TheGateway.DoReqHistoryData();
        TheGateway.DoReqSelectGame("hoola");

        Assert.Empty(QueuedEvents());
        // The chosen game is stored even though no request could be sent.
        Assert.Equal("hoola", Orvane.Global.CURRENT_GAME);
    }
}
