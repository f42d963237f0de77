namespace Orvane.Event;

/// <summary>
/// The game connection's events and the room's events, in two queues with a handler table each.
/// Queues and tables are class-wide and exist from program start, so events can be dispatched
/// before any manager object exists.
/// </summary>
/// <remarks>
/// The dispatch operations may be called from any thread. Handler registration and
/// <see cref="Step"/> belong to the main thread: the handler tables carry no lock.
/// </remarks>
public class PokerEventManager : EventPump<PokerEventManager>
{
    private const string Name = nameof(PokerEventManager);

    private static readonly Dictionary<string, ServerEventFunc> m_hashServerFuncs = new(StringComparer.Ordinal);
    private static readonly EventQueue<ServerEvent> m_serverEventData = new(Name);
    private static readonly Dictionary<string, GameEventFunc> m_hashGameFuncs = new(StringComparer.Ordinal);
    private static readonly EventQueue<GameEvent> m_gameEventData = new(Name);

    /// <summary>Appends a connection event to the end of the server queue. Any thread.</summary>
    public static void dispatchServerEvent(ServerEvent evt) => m_serverEventData.Append(evt);

    /// <summary>Appends a room event to the end of the game queue. Any thread.</summary>
    public static void dispatchGameEvent(GameEvent evt) => m_gameEventData.Append(evt);

    /// <summary>Adds the handler of an id unless the id has one; the first handler stays.</summary>
    public static void addServerEventHandler(string evt, ServerEventFunc func)
    {
        ArgumentNullException.ThrowIfNull(func);
        m_hashServerFuncs.TryAdd(evt, func);
    }

    /// <summary>Adds the handler of an id unless the id has one; the first handler stays.</summary>
    public static void addGameEventHandler(string evt, GameEventFunc func)
    {
        ArgumentNullException.ThrowIfNull(func);
        m_hashGameFuncs.TryAdd(evt, func);
    }

    /// <summary>Adds each id's handler of the table unless the id already has one.</summary>
    public static void addServerEventHandler(IReadOnlyDictionary<string, ServerEventFunc> serverFuncs)
    {
        ArgumentNullException.ThrowIfNull(serverFuncs);
        foreach ((string evt, ServerEventFunc func) in serverFuncs)
            addServerEventHandler(evt, func);
    }

    /// <summary>Adds each id's handler of the table unless the id already has one.</summary>
    public static void addGameEventHandler(IReadOnlyDictionary<string, GameEventFunc> gameFuncs)
    {
        ArgumentNullException.ThrowIfNull(gameFuncs);
        foreach ((string evt, GameEventFunc func) in gameFuncs)
            addGameEventHandler(evt, func);
    }

    /// <summary>Removes the handler of an id, whichever it is.</summary>
    public static void removeServerEventHandler(string evt, ServerEventFunc func) => m_hashServerFuncs.Remove(evt);

    /// <summary>Removes the handler of an id only if it is <paramref name="func"/> (the same object and method).</summary>
    public static void removeGameEventHandler(string evt, GameEventFunc func)
    {
        if (m_hashGameFuncs.TryGetValue(evt, out GameEventFunc? registered) && registered.Equals(func))
            m_hashGameFuncs.Remove(evt);
    }

    /// <summary>Removes the handler of every id of the table, whichever handlers they are.</summary>
    public static void removeServerEventHandler(IReadOnlyDictionary<string, ServerEventFunc> serverFuncs)
    {
        ArgumentNullException.ThrowIfNull(serverFuncs);
        foreach (string evt in serverFuncs.Keys)
            m_hashServerFuncs.Remove(evt);
    }

    /// <summary>Removes the handler of every id of the table, whichever handlers they are.</summary>
    public static void removeGameEventHandler(IReadOnlyDictionary<string, GameEventFunc> gameFuncs)
    {
        ArgumentNullException.ThrowIfNull(gameFuncs);
        foreach (string evt in gameFuncs.Keys)
            m_hashGameFuncs.Remove(evt);
    }

    /// <summary>
    /// One pump step, on the main thread: delivers the oldest server event whose id has a handler, then
    /// the oldest such room event. The pump routine runs it when it starts and after each 0.1 s wait.
    /// Only room events queued when the step began are looked at: one that the server event's handler
    /// raises is delivered no earlier than the next step.
    /// </summary>
    public static void Step()
    {
        int roomEventsBefore = m_gameEventData.Count;
        m_serverEventData.DeliverOne(e => m_hashServerFuncs.TryGetValue(e.EVENT, out ServerEventFunc? f) ? f.Invoke : null, e => e.EVENT);
        m_gameEventData.DeliverOne(e => m_hashGameFuncs.TryGetValue(e.EVENT, out GameEventFunc? f) ? f.Invoke : null, e => e.EVENT,
            roomEventsBefore);
    }

    protected override void PumpStep() => Step();

    /// <summary>The queued connection events, oldest first.</summary>
    internal static IReadOnlyList<ServerEvent> QueuedServerEvents() => m_serverEventData.Snapshot();

    /// <summary>The queued room events, oldest first.</summary>
    internal static IReadOnlyList<GameEvent> QueuedGameEvents() => m_gameEventData.Snapshot();

    internal static bool HasServerHandler(string evt) => m_hashServerFuncs.ContainsKey(evt);

    internal static bool HasGameHandler(string evt) => m_hashGameFuncs.ContainsKey(evt);

    /// <summary>Empties the queues and the tables and forgets the live manager.</summary>
    internal static void ResetForTests()
    {
        m_serverEventData.Clear();
        m_gameEventData.Clear();
        m_hashServerFuncs.Clear();
        m_hashGameFuncs.Clear();
        Instance = null;
    }
}
