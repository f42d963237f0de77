using Orvane.Engine;
using Orvane.Event;
using Quillon.Log;
using Quillon.Net;

namespace Orvane.Net;

/// <summary>
/// Gets a lost connection back by itself, on the main thread: the gateway first (connected again and logged
/// in again with the stored login id and password digest, when it is down too), then, to rejoin a table, a
/// new game selection for a fresh session id, the game connection, the game login and the room entry that
/// follows it. A failed or stuck attempt is tried again on a <see cref="RetrySchedule"/>; when the window is
/// used up, <see cref="GaveUp"/> is raised. Success raises <see cref="Recovered"/>.
/// </summary>
/// <remarks>
/// The gateway ids and the game connection's connect ids are listened to only while a recovery runs, and only
/// those that no screen listens to already. The owner forwards what it listens to itself (the game
/// disconnect, the room entry, a gateway disconnect in the lobby) through the <c>On…</c> methods. Events can
/// be left over from before the drop, so every step checks the connection's own state before it acts.
/// </remarks>
public sealed class SessionRecovery : Component
{
    /// <summary>What the screens show while a recovery runs.</summary>
    public const string Reconnecting = "Connection lost — reconnecting…";

    /// <summary>How long one attempt may take before it counts as failed.</summary>
    public const double AttemptSeconds = 5;

    private readonly Dictionary<string, ServerEventFunc> _gatewayHandlers;
    private readonly Dictionary<string, ServerEventFunc> _gameHandlers;
    private readonly List<string> _gatewayIdsAdded = [];
    private readonly List<string> _gameIdsAdded = [];
    private Phase _phase = Phase.Idle;
    private bool _rejoinGame;
    private double _startedAt;
    private double _attemptEndsAt;
    private double _nextAttemptAt;
    private int _failedAttempts;

    public SessionRecovery()
    {
        _gatewayHandlers = new Dictionary<string, ServerEventFunc>(StringComparer.Ordinal)
        {
            [ServerEvent.ON_GATEWAYSERVER_CONNECT] = OnGatewayConnected,
            [ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL] = OnGatewayConnectFailed,
            [ServerEvent.ON_GATEWAYSERVER_DISCONNECT] = OnGatewayDisconnected,
            [ServerEvent.ON_GATEWAYSERVER_LOGINID] = OnGatewayLogin,
            [ServerEvent.ON_GATEWAYSERVER_SELECTGAME] = OnGameSelected,
        };
        _gameHandlers = new Dictionary<string, ServerEventFunc>(StringComparer.Ordinal)
        {
            [ServerEvent.ON_POKERSERVER_CONNECT] = OnGameConnected,
            [ServerEvent.ON_POKERSERVER_CONNECTFAIL] = OnGameConnectFailed,
        };
    }

    private enum Phase
    {
        Idle,
        Waiting,
        GatewayConnecting,
        GatewayLogin,
        Selecting,
        GameConnecting,
        RoomEntry,
    }

    /// <summary>Raised on the main thread when the connection is back (for a table: the room entered again).</summary>
    public event Action? Recovered;

    /// <summary>Raised on the main thread when the window is used up without success.</summary>
    public event Action? GaveUp;

    /// <summary>The retry plan; replaceable before <see cref="Begin"/>.</summary>
    public RetrySchedule Schedule { get; set; } = new();

    /// <summary>Whether a recovery is under way.</summary>
    public bool IsRunning => _phase != Phase.Idle;

    /// <summary>Whether the last attempt failed and the next one waits for its time.</summary>
    public bool IsWaitingToRetry => _phase == Phase.Waiting;

    /// <summary>Attempts started in the current (or last) recovery.</summary>
    public int Attempts { get; private set; }

    /// <summary>Starts getting the connection back, the first attempt at once. Does nothing while one runs.</summary>
    /// <param name="rejoinGame">also rejoin the table: game selection, game connection, game login, room entry</param>
    public void Begin(bool rejoinGame)
    {
        if (IsRunning)
            return;
        _rejoinGame = rejoinGame;
        _startedAt = Now;
        _failedAttempts = 0;
        Attempts = 0;
        Listen();
        DebugLog.Info(rejoinGame ? "connection to the game server lost; rejoining the table" : "connection to the gateway lost; connecting again");
        StartAttempt();
    }

    /// <summary>Stops a recovery without raising anything.</summary>
    public void Cancel()
    {
        if (!IsRunning)
            return;
        _phase = Phase.Idle;
        StopListening();
    }

    // ---- what the owner forwards, and what this listens to itself ----

    public void OnGatewayConnected(ServerEvent evt)
    {
        if (_phase != Phase.GatewayConnecting || GatewayClient.Instance.ConnectStatus() != NetState.Connected)
            return;
        _phase = Phase.GatewayLogin;
        GatewayClient.Instance.DoReqClientlogin();
    }

    public void OnGatewayConnectFailed(ServerEvent evt)
    {
        if (_phase == Phase.GatewayConnecting && GatewayClient.Instance.ConnectStatus() == NetState.Closed)
            FailAttempt("the gateway could not be reached");
    }

    public void OnGatewayDisconnected(ServerEvent evt)
    {
        // A drop left over from before this attempt connected again is no news.
        if (_phase is Phase.GatewayLogin or Phase.Selecting && GatewayClient.Instance.ConnectStatus() == NetState.Closed)
            FailAttempt("the gateway closed the connection");
    }

    public void OnGatewayLogin(ServerEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (_phase != Phase.GatewayLogin)
            return;
        byte ret = evt.DataArr.TryGetValue("ret", out EventValue value) && value.Kind == EventValueKind.UInt8 ? value.AsByte() : byte.MaxValue;
        if (ret != 0)
        {
            // A refused login leaves the gateway connection open; the next attempt starts from a closed one.
            GatewayClient.Instance.Close();
            FailAttempt($"the gateway refused the login ({ret})");
            return;
        }
        AfterGateway();
    }

    public void OnGameSelected(ServerEvent evt)
    {
        if (_phase != Phase.Selecting)
            return;
        _phase = Phase.GameConnecting;
        PokerClient.Instance.Connect();
    }

    public void OnGameConnected(ServerEvent evt)
    {
        if (_phase != Phase.GameConnecting || !PokerClient.Instance.IsConnected)
            return;
        _phase = Phase.RoomEntry;
        PokerClient.Instance.doLogin();
    }

    public void OnGameConnectFailed(ServerEvent evt)
    {
        if (_phase == Phase.GameConnecting && PokerClient.Instance.ConnectStatus() == NetState.Closed)
            FailAttempt("the game server could not be reached");
    }

    /// <summary>The game connection closed: a refused game login or room entry, or a drop during the attempt.</summary>
    public void OnGameDisconnected(ServerEvent evt)
    {
        if (_phase is Phase.GameConnecting or Phase.RoomEntry && PokerClient.Instance.ConnectStatus() == NetState.Closed)
            FailAttempt("the game server closed the connection");
    }

    /// <summary>The game server seated the player again.</summary>
    public void OnRoomEntered(GameEvent evt)
    {
        if (_phase != Phase.RoomEntry)
            return;
        Succeed();
    }

    // The game client closes the connection after a refused entry; its disconnect fails the attempt.
    public void OnRoomEntryFailed(GameEvent evt)
    {
    }

    // ---- lifecycle ----

    protected override void Update()
    {
        switch (_phase)
        {
            case Phase.Idle:
                return;
            case Phase.Waiting:
                if (Now >= _nextAttemptAt)
                    StartAttempt();
                return;
            default:
                if (Now >= _attemptEndsAt)
                    FailAttempt("no answer in time");
                return;
        }
    }

    protected override void OnDestroy() => Cancel();

    // ---- steps ----

    private double Now => Engine.Clock.UnscaledTime;

    private void StartAttempt()
    {
        Attempts++;
        _attemptEndsAt = Now + AttemptSeconds;
        var gateway = GatewayClient.Instance;
        NetState state = gateway.ConnectStatus();
        if (state == NetState.Connected && Global.Instance.isLogin)
        {
            AfterGateway();
            return;
        }
        if (state != NetState.Closed)
            gateway.Close();
        _phase = Phase.GatewayConnecting;
        gateway.Connect();
    }

    private void AfterGateway()
    {
        if (!_rejoinGame)
        {
            Succeed();
            return;
        }
        // A game connection still half open from the attempt before is closed first.
        if (PokerClient.Instance.ConnectStatus() != NetState.Closed)
            PokerClient.Instance.Close();
        _phase = Phase.Selecting;
        GatewayClient.Instance.DoReqSelectGame(Global.POKER13_GAME);
    }

    private void FailAttempt(string why)
    {
        _failedAttempts++;
        DebugLog.Info($"reconnect attempt {Attempts} failed: {why}");
        if (_rejoinGame && _phase is Phase.GameConnecting or Phase.RoomEntry && PokerClient.Instance.ConnectStatus() != NetState.Closed)
            PokerClient.Instance.Close();
        if (_phase is Phase.GatewayConnecting or Phase.GatewayLogin && GatewayClient.Instance.ConnectStatus() != NetState.Connected)
            GatewayClient.Instance.Close();
        double? next = Schedule.NextAttemptAt(_startedAt, _failedAttempts, Now);
        if (next is not { } at)
        {
            _phase = Phase.Idle;
            StopListening();
            DebugLog.Info($"giving up reconnecting after {Attempts} attempts");
            GaveUp?.Invoke();
            return;
        }
        _phase = Phase.Waiting;
        _nextAttemptAt = at;
    }

    private void Succeed()
    {
        _phase = Phase.Idle;
        StopListening();
        DebugLog.Info($"connection back after {Attempts} attempts");
        Recovered?.Invoke();
    }

    private void Listen()
    {
        foreach ((string id, ServerEventFunc func) in _gatewayHandlers)
        {
            if (GatewayEventManager.HasHandler(id))
                continue;
            GatewayEventManager.addServerEventHandler(id, func);
            _gatewayIdsAdded.Add(id);
        }
        foreach ((string id, ServerEventFunc func) in _gameHandlers)
        {
            if (PokerEventManager.HasServerHandler(id))
                continue;
            PokerEventManager.addServerEventHandler(id, func);
            _gameIdsAdded.Add(id);
        }
    }

    private void StopListening()
    {
        foreach (string id in _gatewayIdsAdded)
            GatewayEventManager.removeServerEventHandler(id, _gatewayHandlers[id]);
        foreach (string id in _gameIdsAdded)
            PokerEventManager.removeServerEventHandler(id, _gameHandlers[id]);
        _gatewayIdsAdded.Clear();
        _gameIdsAdded.Clear();
    }
}
