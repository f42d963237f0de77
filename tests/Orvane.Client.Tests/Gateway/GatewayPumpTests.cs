/*
 * Runs the event pump by hand over real gateway answers. Handlers are registered first, then the
 * connection and three messages fill the queue, and Step is called once per queued event. The
 * handlers note the player state they find, which gives both the order and the values to compare.
 */
using Orvane.Event;
using Orvane.Net.Message.Gateway;
using Xunit;
using static Orvane.Client.Tests.Gateway.GatewayScenario;

namespace Orvane.Client.Tests.Gateway;

/// <summary>What a screen sees: the pump delivers the gateway's events in order on the stepping
/// thread, and the state each reports is in place when its handler runs.</summary>
public sealed class GatewayPumpTests : IDisposable
{
    private readonly GatewayScenario _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public async Task Handlers_see_the_state_their_event_reports()
    {
        var seen = new List<string>();
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_LOGINID,
            e => seen.Add($"login {e.DataArr["ret"].AsByte()} isLogin={Player.isLogin}"));
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERDATA, _ => seen.Add($"profile {Player.Nickname}"));
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, _ => seen.Add($"money {Player.GameMoney}"));
        await _s.ConnectAsync();

        await _s.PlayAsync(p => p.Send(
            new ResClientLogin { result = 0 },
            new ResUpdateUserData { name = "앨리스" },
            new ResUpdateUserMoney { gamemoney = "250000", isactiveuser = 1 }));
        // The connect event and three answers must be queued before stepping, or a step could run
        // on a queue still filling.
        AwaitEvents(4);
        for (int step = 0; step < 4; step++)
            GatewayEventManager.Step();

        Assert.Equal(["login 0 isLogin=True", "profile 앨리스", "money 250000"], seen);
        // The connect event has no handler here: it stays queued after four steps and does not
        // hold up the three behind it.
        Assert.Equal(["onConnectedToGatewayServer"], AwaitEvents(1));
    }
}
