/*
 * Runs both event managers as components of a headless engine and checks what reaches their
 * handlers as frames pass. Loading the "Login" screen builds one node per manager, and stepping or
 * advancing the host then moves the engine clock that paces the pumps. Handlers append event ids
 * to a shared list, which the tests compare with the frames elapsed. The managers are used through
 * static members, so they are reset before and after a test to keep queued events and handlers
 * from leaking into the next one.
 */
using Orvane.Engine;
using Orvane.Engine.Headless;
using Orvane.Event;
using Orvane.Net;
using Quillon.Log;
using Xunit;

namespace Orvane.Client.Tests.Events;

/// <summary>The two managers as engine components: pumping on the frame loop's clock, one live instance,
/// kept across screen loads.</summary>
public sealed class PumpComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _delivered = [];

    public PumpComponentTests()
    {
        DebugLog.ConsoleEnabled = false;
        GatewayEventManager.ResetForTests();
        PokerEventManager.ResetForTests();
        _host.Engine.Screens.Register("Login", root =>
        {
            root.CreateChild("GatewayEvents").AddComponent<GatewayEventManager>();
            root.CreateChild("PokerEvents").AddComponent<PokerEventManager>();
        });
        _host.Engine.Screens.Register("Game", root => root.CreateChild("Table"));
    }

    public void Dispose()
    {
        // Global is a shared instance that the gateway address test writes to, so its settings are
        // initialised again along with the managers.
        GatewayEventManager.ResetForTests();
        PokerEventManager.ResetForTests();
        Global.Instance.InitSettings();
    }

    private void Queue(int count)
    {
        // Every event gets its own id and handler, so an entry such as "g2" names both its queue
        // and its position. Dispatching before registering is harmless because an event without a
        // handler waits.
        for (int i = 0; i < count; i++)
        {
            GatewayEventManager.dispatchEvent(new ServerEvent($"g{i}"));
            PokerEventManager.dispatchServerEvent(new ServerEvent($"s{i}"));
            PokerEventManager.dispatchGameEvent(new GameEvent($"r{i}"));
            GatewayEventManager.addServerEventHandler($"g{i}", e => _delivered.Add(e.EVENT));
            PokerEventManager.addServerEventHandler($"s{i}", e => _delivered.Add(e.EVENT));
            PokerEventManager.addGameEventHandler($"r{i}", e => _delivered.Add(e.EVENT));
        }
    }

    [Fact]
    public void Each_pump_delivers_one_event_per_queue_per_tenth_of_a_second_of_engine_time()
    {
        Queue(5);
        _host.Engine.Screens.Load("Login");
        _host.Step();
        Assert.Equal(["g0", "s0", "r0"], _delivered);

        // 0.1 s at 60 frames a second is six frames: nothing more on frames 2 to 6, the next step on frame 7.
        _host.Step(5);
        Assert.Equal(3, _delivered.Count);
        _host.Step();
        Assert.Equal(6, _delivered.Count);

        // Two more pump steps of three events each take the count from 6 to 12; the fifth event of
        // each queue stays undelivered, hence the list ends at g3.
        _host.Advance(0.2);
        Assert.Equal(12, _delivered.Count);
        Assert.Equal(["g0", "g1", "g2", "g3"], _delivered.Where(d => d[0] == 'g'));
    }

    [Fact]
    public void The_pumps_keep_running_across_a_screen_load_and_a_second_manager_removes_itself()
    {
        _host.Engine.Screens.Load("Login");
        _host.Step();
        GatewayEventManager first = GatewayEventManager.Instance!;

        // The first manager outlives the switch to "Game", so loading "Login" again builds a
        // second one beside it, whose node must be gone after a frame.
        _host.Engine.Screens.Register("Login", root => root.CreateChild("GatewayEvents").AddComponent<GatewayEventManager>());
        _host.Engine.Screens.Load("Game");
        _host.Step();
        _host.Engine.Screens.Load("Login");
        _host.Step();

        Assert.Same(first, GatewayEventManager.Instance);
        Assert.Null(_host.Engine.Find("Login/GatewayEvents"));
        Assert.Single(_host.Engine.Root.Children, n => n.GetComponent<GatewayEventManager>() is not null);

        Queue(2);
        // 0.3 s leaves room for two pump steps wherever the surviving manager stands in its
        // current interval.
        _host.Advance(0.3);
        Assert.Equal(["g0", "g1"], _delivered.Where(d => d[0] == 'g'));
    }

    [Fact]
    public void The_gateway_pump_copies_the_gateway_address_when_it_first_becomes_active()
    {
        Global.Instance.GatewayIPAddress = "10.1.2.3";
        Global.Instance.GatewayPort = 19191;
        _host.Engine.Screens.Load("Login");
        _host.Step();
        Assert.Equal(("10.1.2.3", (ushort)19191), (GatewayClient.ServerIP, GatewayClient.ServerPort));

        // A marker value: if reactivating the node copied the address again, it would be
        // overwritten with 10.1.2.3.
        GatewayClient.ServerIP = "changed";
        Node pump = GatewayEventManager.Instance!.Node;
        pump.SetActive(false);
        pump.SetActive(true);
        Assert.Equal("changed", GatewayClient.ServerIP);
    }
}
