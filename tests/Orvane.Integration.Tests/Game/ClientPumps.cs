using Orvane.Event;
using Orvane.Testing;

namespace Orvane.Integration.Tests.Game;

/// <summary>Drives the client's two event pumps from the test thread, as the frame loop would, and keeps
/// every delivered event in order.</summary>
internal sealed class ClientPumps : IDisposable
{
    private static readonly string[] ServerEvents =
    [
        ServerEvent.ON_GATEWAYSERVER_CONNECT, ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL, ServerEvent.ON_GATEWAYSERVER_DISCONNECT,
        ServerEvent.ON_GATEWAYSERVER_LOGINID, ServerEvent.ON_GATEWAYSERVER_REGISTER, ServerEvent.ON_GATEWAYSERVER_USERDATA,
        ServerEvent.ON_GATEWAYSERVER_USERMONEY, ServerEvent.ON_GATEWAYSERVER_SELECTGAME, ServerEvent.ON_GATEWAYSERVER_CHANNELDATA,
    ];

    private static readonly string[] PokerServerEvents =
    [
        ServerEvent.ON_POKERSERVER_CONNECT, ServerEvent.ON_POKERSERVER_DISCONNECT, ServerEvent.ON_POKERSERVER_CONNECTFAIL,
    ];

    private static readonly string[] GameEvents =
    [
        GameEvent.ROOMENTER_SUCCESSED, GameEvent.ROOMENTER_FAILED, GameEvent.ROOM_STATE_START_GAME, GameEvent.ROOM_STATE_RESET_GAME,
        GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, GameEvent.ROOM_EVENTS_CARD_DEALING, GameEvent.ROOM_EVENTS_UPDATE_CARDS,
        GameEvent.ROOM_EVENTS_REGISTER_CARDS, GameEvent.ROOM_EVENTS_PASS_CARDS, GameEvent.ROOM_EVENTS_REGISTER_TURN,
        GameEvent.ROOM_EVENTS_GAME_RESULT, GameEvent.ROOM_EVENTS_EXIT_ROOM, GameEvent.ROOM_EVENTS_ON_ERROR,
    ];

    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>How long the client must have heard nothing before a test's clock moves on.</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(5);

    public ClientPumps()
    {
        GatewayEventManager.ResetForTests();
        PokerEventManager.ResetForTests();
        foreach (var id in ServerEvents)
            GatewayEventManager.addServerEventHandler(id, e => Delivered.Add((e.EVENT, e.DataArr)));
        foreach (var id in PokerServerEvents)
            PokerEventManager.addServerEventHandler(id, e => Delivered.Add((e.EVENT, e.DataArr)));
        foreach (var id in GameEvents)
            PokerEventManager.addGameEventHandler(id, e => Delivered.Add((e.EVENT, e.DataArr)));
    }

    /// <summary>Everything delivered so far, oldest first (touched on the test thread only).</summary>
    public List<(string Id, Dictionary<string, EventValue> Data)> Delivered { get; } = [];

    /// <summary>Steps both pumps until they have nothing more to deliver.</summary>
    public void Drain()
    {
        int before;
        do
        {
            before = Delivered.Count;
            GatewayEventManager.Step();
            PokerEventManager.Step();
        } while (Delivered.Count != before);
    }

    /// <summary>Steps the pumps until an event with the id arrives after position <paramref name="from"/>;
    /// <paramref name="idle"/> runs while nothing arrives (a test advances its clock there).</summary>
    public (string Id, Dictionary<string, EventValue> Data) WaitFor(string id, int from = 0, Action? idle = null)
    {
        (string Id, Dictionary<string, EventValue> Data) found = default;
        Eventually.True(() =>
        {
            Drain();
            found = Delivered.Skip(from).FirstOrDefault(e => e.Id == id);
            return found.Id is not null;
        }, id, Patience, seen: () => "got " + string.Join(", ", Delivered.Skip(from).Select(e => e.Id)),
            step: idle is null ? null : () => AwaitDeliveryOr(idle));
        return found;
    }

    /// <summary>Waits a moment for an event to reach a pump; when none does, runs <paramref name="idle"/>, so
    /// that a test moves its clock on only while the client has nothing left to hear.</summary>
    public static void AwaitDeliveryOr(Action idle)
    {
        if (!Eventually.Within(Quiet, Deliverable))
            idle();
    }

    private static bool Deliverable() =>
        GatewayEventManager.QueuedEvents().Any(e => GatewayEventManager.HasHandler(e.EVENT))
        || PokerEventManager.QueuedServerEvents().Any(e => PokerEventManager.HasServerHandler(e.EVENT))
        || PokerEventManager.QueuedGameEvents().Any(e => PokerEventManager.HasGameHandler(e.EVENT));

    public void Dispose()
    {
        GatewayEventManager.ResetForTests();
        PokerEventManager.ResetForTests();
    }
}
