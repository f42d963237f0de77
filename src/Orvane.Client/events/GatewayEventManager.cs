using System.Collections;
using Orvane.Engine;
using Orvane.Engine.Routines;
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
public class GatewayEventManager : Component
{
    private const string Name = nameof(GatewayEventManager);

    private static readonly Dictionary<string, ServerEventFunc> m_hashServerFuncs = new(StringComparer.Ordinal);
    private static readonly EventQueue<ServerEvent> m_serverEventData = new(Name);

    private static readonly WaitSeconds s_stepInterval = new(0.1f);

    private Routine? m_pump;
    private bool m_startedOnce;

    /// <summary>The one live manager.</summary>
    public static GatewayEventManager? Instance { get; set; }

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

    /// <summary>Main thread, when the manager's object is created: the first manager becomes
    /// <see cref="Instance"/> and is kept across screen loads; a second one removes its own object at once
    /// and never pumps. (A manager left over in another engine, as between tests, does not count.)</summary>
    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } live && live != this && live.Node.Engine == Node.Engine)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        Node.KeepAcrossScreens();
    }

    /// <summary>Main thread, each time the object becomes active: starts the pump routine unless it is
    /// already running; the first time, the gateway address is copied before the first step.</summary>
    protected override void OnEnable()
    {
        if (Instance != this || m_pump is { IsRunning: true })
            return;
        if (!m_startedOnce)
        {
            m_startedOnce = true;
            CopyGatewayAddress();
        }
        m_pump = StartRoutine(EventRoutine());
    }

    /// <summary>Main thread: a destroyed live manager frees <see cref="Instance"/> for a new one.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>The pump: one step now, then one step after each 0.1 s of engine time, for as long as the
    /// object lives.</summary>
    private IEnumerator EventRoutine()
    {
        while (true)
        {
            Step();
            yield return s_stepInterval;
        }
    }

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
