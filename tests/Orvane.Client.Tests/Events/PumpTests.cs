/*
 * Drives the two event managers by calling their static Step directly, without an engine or a
 * clock, so a test decides exactly when an event is delivered. A typical test registers handlers,
 * dispatches events, steps, and compares the recorded deliveries with the expected order. Both
 * managers keep queues and handler tables in static state, which the constructor and Dispose reset
 * around each test. Together the tests pin down queue order, handler registration and removal,
 * re-entrant dispatch, failing handlers, dispatch from several threads and the start-up copy of
 * the gateway address.
 */
using Orvane.Event;
using Orvane.Net;
using Quillon.Log;
using Xunit;

namespace Orvane.Client.Tests.Events;

public sealed class PumpTests : IDisposable
{
    private readonly List<string> _delivered = [];

    public PumpTests()
    {
        DebugLog.ConsoleEnabled = false;
        GatewayEventManager.ResetForTests();
        PokerEventManager.ResetForTests();
    }

    public void Dispose()
    {
        GatewayEventManager.ResetForTests();
        PokerEventManager.ResetForTests();
    }

    /// <summary>
    /// Returns a new closure per call that prefixes the event id with the given name, so an entry
    /// such as "first:x" shows which registration was invoked.
    /// </summary>
    private ServerEventFunc Recorder(string name) => evt => _delivered.Add($"{name}:{evt.EVENT}");

    private void RecordGame(GameEvent evt) => _delivered.Add("game:" + evt.EVENT);

    /// <summary>
    /// A second method with the same signature as RecordGame, so that the bulk test can tell which
    /// of two handlers kept an id.
    /// </summary>
    private void RecordGameElsewhere(GameEvent evt) => _delivered.Add("elsewhere:" + evt.EVENT);

    [Fact]
    public void An_event_without_a_handler_waits_without_blocking_the_ones_behind_it()
    {
        GatewayEventManager.dispatchEvent(new ServerEvent("first"));
        GatewayEventManager.dispatchEvent(new ServerEvent("second"));
        GatewayEventManager.addServerEventHandler("second", Recorder("h"));

        // "first" is at the head of the queue but has no handler, so the step passes over it,
        // delivers "second" and leaves "first" queued.
        GatewayEventManager.Step();
        Assert.Equal(["h:second"], _delivered);
        Assert.Equal(["first"], GatewayEventManager.QueuedEvents().Select(e => e.EVENT));

        GatewayEventManager.addServerEventHandler("first", Recorder("h"));
        GatewayEventManager.Step();
        Assert.Equal(["h:second", "h:first"], _delivered);
        Assert.Empty(GatewayEventManager.QueuedEvents());
    }

    [Fact]
    public void One_event_per_step_in_dispatch_order()
    {
        // Handlers are registered as a, b but events are dispatched as b, a, so the result can
        // only follow the dispatch order. The third step below finds an empty queue and must do
        // nothing.
        GatewayEventManager.addServerEventHandler("a", Recorder("h"));
        GatewayEventManager.addServerEventHandler("b", Recorder("h"));
        GatewayEventManager.dispatchEvent(new ServerEvent("b"));
        GatewayEventManager.dispatchEvent(new ServerEvent("a"));
        GatewayEventManager.Step();
        Assert.Equal(["h:b"], _delivered);
        GatewayEventManager.Step();
        Assert.Equal(["h:b", "h:a"], _delivered);
        GatewayEventManager.Step();
        Assert.Equal(2, _delivered.Count);
    }

    [Fact]
    public void The_game_pump_delivers_one_server_event_then_one_room_event_in_the_same_step()
    {
        PokerEventManager.addServerEventHandler(ServerEvent.ON_POKERSERVER_CONNECT, Recorder("server"));
        PokerEventManager.addGameEventHandler(GameEvent.ROOM_STATE_READY, RecordGame);
        // The room events are dispatched before the server event, yet the server event must be
        // delivered first. Two of them are queued so that the one left over proves a step takes a
        // single room event.
        PokerEventManager.dispatchGameEvent(new GameEvent(GameEvent.ROOM_STATE_READY));
        PokerEventManager.dispatchGameEvent(new GameEvent(GameEvent.ROOM_STATE_READY));
        PokerEventManager.dispatchServerEvent(new ServerEvent(ServerEvent.ON_POKERSERVER_CONNECT));

        PokerEventManager.Step();
        Assert.Equal(["server:onConnectedToPoker13Server", "game:ROOM_STATE_Ready"], _delivered);
        Assert.Single(PokerEventManager.QueuedGameEvents());
    }

    [Fact]
    public void A_second_handler_for_an_id_is_ignored_and_removal_by_id_ignores_which_handler_is_given()
    {
        GatewayEventManager.addServerEventHandler("x", Recorder("first"));
        GatewayEventManager.addServerEventHandler("x", Recorder("second"));
        GatewayEventManager.dispatchEvent(new ServerEvent("x"));
        GatewayEventManager.Step();
        Assert.Equal(["first:x"], _delivered);

        // The delegate passed here was never registered; the id alone decides, so the handler
        // recorded as "first" goes. Removing an unknown id, as below, must not throw.
        GatewayEventManager.removeServerEventHandler("x", Recorder("other"));
        Assert.False(GatewayEventManager.HasHandler("x"));
        GatewayEventManager.removeServerEventHandler("never registered", Recorder("other"));

        PokerEventManager.addServerEventHandler("y", Recorder("first"));
        PokerEventManager.removeServerEventHandler("y", Recorder("other"));
        Assert.False(PokerEventManager.HasServerHandler("y"));
    }

    [Fact]
    public void A_room_handler_is_removed_by_id_only_when_it_is_the_same_object_and_method()
    {
        var screen = new Screen();
        PokerEventManager.addGameEventHandler("g", screen.OnGame);
        // The first attempt has the right object but the wrong method, the second the right method
        // on another object; both must leave the handler in place.
        PokerEventManager.removeGameEventHandler("g", screen.OnOther);
        PokerEventManager.removeGameEventHandler("g", new Screen().OnGame);
        Assert.True(PokerEventManager.HasGameHandler("g"));
        PokerEventManager.removeGameEventHandler("g", screen.OnGame);
        Assert.False(PokerEventManager.HasGameHandler("g"));
    }

    [Fact]
    public void Bulk_add_keeps_registered_ids_and_bulk_remove_removes_every_listed_id_whoever_registered_it()
    {
        PokerEventManager.addGameEventHandler("kept", RecordGameElsewhere);
        // "kept" already belongs to RecordGameElsewhere, and the bulk add must not replace it, so
        // its event is recorded as "elsewhere:kept"; only "added" takes RecordGame.
        PokerEventManager.addGameEventHandler(new Dictionary<string, GameEventFunc> { ["kept"] = RecordGame, ["added"] = RecordGame });
        PokerEventManager.dispatchGameEvent(new GameEvent("kept"));
        PokerEventManager.dispatchGameEvent(new GameEvent("added"));
        PokerEventManager.Step();
        PokerEventManager.Step();
        Assert.Equal(["elsewhere:kept", "game:added"], _delivered);

        // Unlike removing a single room handler, the bulk form does not compare delegates: "kept"
        // is removed although RecordGame is not its handler. "absent" is tolerated, and "added"
        // stays because it is not listed.
        PokerEventManager.removeGameEventHandler(new Dictionary<string, GameEventFunc> { ["kept"] = RecordGame, ["absent"] = RecordGame });
        Assert.False(PokerEventManager.HasGameHandler("kept"));
        Assert.True(PokerEventManager.HasGameHandler("added"));

        PokerEventManager.addServerEventHandler("s", Recorder("mine"));
        // "s" keeps its own handler while "t" gets the bulk one, so the removal below covers ids
        // from both kinds of registration.
        PokerEventManager.addServerEventHandler(new Dictionary<string, ServerEventFunc> { ["s"] = Recorder("bulk"), ["t"] = Recorder("bulk") });
        PokerEventManager.removeServerEventHandler(new Dictionary<string, ServerEventFunc> { ["s"] = Recorder("x"), ["t"] = Recorder("x") });
        Assert.False(PokerEventManager.HasServerHandler("s"));
        Assert.False(PokerEventManager.HasServerHandler("t"));
    }

    [Fact]
    public void An_event_dispatched_before_any_manager_exists_is_delivered_once_a_handler_is_there()
    {
        Assert.Null(PokerEventManager.Instance);
        PokerEventManager.dispatchGameEvent(new GameEvent(GameEvent.ROOMENTER_SUCCESSED));
        // This step finds no handler and must keep the event queued; the same event is delivered
        // by the step after registration.
        PokerEventManager.Step();
        PokerEventManager.addGameEventHandler(GameEvent.ROOMENTER_SUCCESSED, RecordGame);
        PokerEventManager.Step();
        Assert.Equal(["game:GameEngineEvents.ROOMENTER_SUCCESSED"], _delivered);
    }

    [Fact]
    public void Events_a_handler_dispatches_wait_for_the_next_step_and_handlers_may_change_the_table()
    {
        // The handler changes the queue and the handler table while the pump is calling it, even
        // removing itself. Null is accepted as the handler to remove because server handlers are
        // removed by id alone.
        GatewayEventManager.addServerEventHandler("outer", evt =>
        {
            _delivered.Add("outer");
            GatewayEventManager.dispatchEvent(new ServerEvent("inner"));
            GatewayEventManager.addServerEventHandler("inner", _ => _delivered.Add("inner"));
            GatewayEventManager.removeServerEventHandler("outer", null!);
        });
        GatewayEventManager.dispatchEvent(new ServerEvent("outer"));
        GatewayEventManager.Step();
        Assert.Equal(["outer"], _delivered);
        GatewayEventManager.Step();
        Assert.Equal(["outer", "inner"], _delivered);
    }

    [Fact]
    public void A_room_event_a_server_event_handler_raises_waits_for_the_next_step()
    {
        // Room events come after the server event within a step, and a handler for this one is
        // already registered, so it could slip into the same step; the first assertion requires
        // that it does not.
        PokerEventManager.addServerEventHandler(ServerEvent.ON_POKERSERVER_CONNECT, evt =>
        {
            _delivered.Add("server");
            PokerEventManager.dispatchGameEvent(new GameEvent(GameEvent.ROOMENTER_SUCCESSED));
        });
        PokerEventManager.addGameEventHandler(GameEvent.ROOMENTER_SUCCESSED, RecordGame);
        PokerEventManager.dispatchServerEvent(new ServerEvent(ServerEvent.ON_POKERSERVER_CONNECT));

        PokerEventManager.Step();
        Assert.Equal(["server"], _delivered);
        PokerEventManager.Step();
        Assert.Equal(["server", "game:GameEngineEvents.ROOMENTER_SUCCESSED"], _delivered);
    }

    [Fact]
    public void A_failing_handler_is_logged_its_event_removed_and_the_pump_goes_on()
    {
        // Cleared so that a message logged earlier cannot satisfy the check at the end.
        DebugLog.Clear();
        PokerEventManager.addGameEventHandler("bad", _ => throw new InvalidOperationException("broken screen"));
        PokerEventManager.addGameEventHandler("good", RecordGame);
        PokerEventManager.dispatchGameEvent(new GameEvent("bad"));
        PokerEventManager.dispatchGameEvent(new GameEvent("good"));
        // The exception must not escape from this call, and the failed event must leave the queue,
        // or the next step would not reach "good".
        PokerEventManager.Step();
        PokerEventManager.Step();
        Assert.Equal(["game:good"], _delivered);
        Assert.Contains(DebugLog.Texts(), t => t.StartsWith("PokerEventManager: the handler of \"bad\" failed: System.InvalidOperationException: broken screen", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispatches_from_many_threads_during_steps_lose_nothing_and_keep_each_threads_order()
    {
        const int threads = 4;
        const int perThread = 500;
        var seen = new List<(int Thread, int Index)>();
        // A plain list is enough because handlers run inside Step, which only the test's own
        // thread calls; the raisers do nothing but dispatch.
        PokerEventManager.addGameEventHandler("n", evt => seen.Add((evt.DataArr["t"].AsInt32(), evt.DataArr["i"].AsInt32())));
        Thread[] raisers = [.. Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                var evt = new GameEvent("n");
                evt.DataArr["t"] = t;
                evt.DataArr["i"] = i;
                PokerEventManager.dispatchGameEvent(evt);
            }
        }))];
        foreach (Thread raiser in raisers)
            raiser.Start();
        // The threads are checked before the queue: once none is alive nothing more can be added,
        // so an empty queue is final. In the opposite order, a last event could arrive between the
        // two checks and be missed.
        while (raisers.Any(r => r.IsAlive) || PokerEventManager.QueuedGameEvents().Count > 0)
            PokerEventManager.Step();
        foreach (Thread raiser in raisers)
            raiser.Join();

        // 4 threads with 500 events each give 2000 deliveries. Within a thread the indexes must
        // run from 0 to 499, while the interleaving between threads is left open.
        Assert.Equal(threads * perThread, seen.Count);
        foreach (IGrouping<int, (int Thread, int Index)> byThread in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), byThread.Select(s => s.Index));
    }

    /// <summary>
    /// 65535 is the highest port that is copied unchanged; 70000 and -1 lie outside the 16-bit
    /// range and give 19090 instead.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", 19090, 19090)]
    [InlineData("127.0.0.1", 65535, 65535)]
    [InlineData("127.0.0.1", 70000, 19090)]
    [InlineData("127.0.0.1", -1, 19090)]
    public void Start_up_copies_the_gateway_address_and_port_from_Global(string address, int port, int expectedPort)
    {
        Global global = Global.Instance;
        try
        {
            global.GatewayIPAddress = address;
            global.GatewayPort = port;
            GatewayEventManager.CopyGatewayAddress();
            Assert.Equal(address, GatewayClient.ServerIP);
            Assert.Equal(expectedPort, GatewayClient.ServerPort);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the test address in the
            // shared Global instance; Dispose resets only the managers.
            global.InitSettings();
        }
    }

    /// <summary>
    /// Offers two methods of the same signature on one object, so a handler can differ from the
    /// registered one by method or by instance alone.
    /// </summary>
    private sealed class Screen
    {
        public int Calls { get; private set; }

        public void OnGame(GameEvent evt) => Calls++;

        public void OnOther(GameEvent evt) => Calls--;
    }
}
