using Orvane.Net;
using Quillon.Log;

namespace Orvane.Event;

/// <summary>
/// The gateway connection's event queue and handler table. Both are class-wide and exist from
/// program start, so events can be dispatched before any manager object exists.
/// </summary>
/// <remarks>
/// <see cref="dispatchEvent"/> may be called from any thread. Handler registration and
/// <see cref="Step"/> belong to the main thread: the handler table carries no lock.
/// </remarks>
public class GatewayEventManager : EventPump<GatewayEventManager>
{
    private const string Name = nameof(GatewayEventManager);

    private static readonly Dictionary<string, ServerEventFunc> m_hashServerFuncs = new(StringComparer.Ordinal);
    private static readonly EventQueue<ServerEvent> m_serverEventData = new(Name);

    /// <summary>Appends an event to the end of the queue. Any thread.</summary>
    public static void dispatchEvent(ServerEvent evt) => m_serverEventData.Append(evt);

    /// <summary>Adds the handler of an id unless the id has one; the first handler stays.</summary>
    public static void addServerEventHandler(string evt, ServerEventFunc func)
    {
        ArgumentNullException.ThrowIfNull(func);
        m_hashServerFuncs.TryAdd(evt, func);
    }

    /// <summary>Removes the handler of an id, whichever it is.</summary>
    public static void removeServerEventHandler(string evt, ServerEventFunc func) => m_hashServerFuncs.Remove(evt);

    /// <summary>
    /// One pump step, on the main thread: delivers the oldest queued event whose id has a handler.
    /// The pump routine runs it when it starts and after each 0.1 s wait.
    /// </summary>
    public static void Step() =>
        m_serverEventData.DeliverOne(e => m_hashServerFuncs.TryGetValue(e.EVENT, out ServerEventFunc? f) ? f.Invoke : null, e => e.EVENT);

    /// <summary>
    /// Copies <see cref="Global.GatewayIPAddress"/> and <see cref="Global.GatewayPort"/> into the gateway
    /// client; the pump does this once, when it first becomes active, before its first step.
    /// A port outside 0 to 65535 is reported and replaced by the default port.
    /// </summary>
    public static void CopyGatewayAddress()
    {
        Global global = Global.Instance;
        int port = global.GatewayPort;
        if (port is < ushort.MinValue or > ushort.MaxValue)
        {
            DebugLog.Warning($"{Name}: gateway port {port} is not a TCP port; using {Global.DefaultGatewayPort}.");
            port = Global.DefaultGatewayPort;
        }
        GatewayClient.ServerIP = global.GatewayIPAddress;
        GatewayClient.ServerPort = (ushort)port;
    }

    /// <summary>The gateway address is copied before the first step.</summary>
    protected override void OnFirstActive() => CopyGatewayAddress();

    protected override void PumpStep() => Step();

    /// <summary>The queued events, oldest first.</summary>
    internal static IReadOnlyList<ServerEvent> QueuedEvents() => m_serverEventData.Snapshot();

    internal static bool HasHandler(string evt) => m_hashServerFuncs.ContainsKey(evt);

    /// <summary>Empties the queue and the table and forgets the live manager.</summary>
    internal static void ResetForTests()
    {
        m_serverEventData.Clear();
        m_hashServerFuncs.Clear();
        Instance = null;
    }
}
