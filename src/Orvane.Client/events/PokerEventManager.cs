namespace Orvane.Event;

/// <summary>Queues and handler tables of the game connection's and the room's events.
/// Placeholder: the pump lands next.</summary>
public class PokerEventManager
{
    public static PokerEventManager? Instance { get; set; }

    public static void dispatchServerEvent(ServerEvent evt) => throw new NotImplementedException();
    public static void dispatchGameEvent(GameEvent evt) => throw new NotImplementedException();
    public static void addServerEventHandler(string evt, ServerEventFunc func) => throw new NotImplementedException();
    public static void addGameEventHandler(string evt, GameEventFunc func) => throw new NotImplementedException();
    public static void addServerEventHandler(IReadOnlyDictionary<string, ServerEventFunc> serverFuncs) => throw new NotImplementedException();
    public static void addGameEventHandler(IReadOnlyDictionary<string, GameEventFunc> gameFuncs) => throw new NotImplementedException();
    public static void removeServerEventHandler(string evt, ServerEventFunc func) => throw new NotImplementedException();
    public static void removeGameEventHandler(string evt, GameEventFunc func) => throw new NotImplementedException();
    public static void removeServerEventHandler(IReadOnlyDictionary<string, ServerEventFunc> serverFuncs) => throw new NotImplementedException();
    public static void removeGameEventHandler(IReadOnlyDictionary<string, GameEventFunc> gameFuncs) => throw new NotImplementedException();
}
