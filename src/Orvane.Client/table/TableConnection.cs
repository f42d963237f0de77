using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Lobby;
using Orvane.Net;
using Orvane.Resources;
using Quillon.Log;

namespace Orvane.Module.Poker13;

/// <summary>
/// Keeps the table alive through a lost game connection: shows the "reconnecting" state at once, gets the
/// player back into the running game by itself (<see cref="SessionRecovery"/>), and, when that fails, goes
/// back to the login screen with the message carried across the load. A return that finds no game of the player's
/// own running (it ended, or the server started again) is shown by the table as such and seated as on a normal
/// entry. Main thread only.
/// </summary>
public sealed class TableConnection : Component
{
    /// <summary>Shown on the table while the connection is being got back.</summary>
    public const string Reconnecting = SessionRecovery.Reconnecting;

    public PokerController? table;

    /// <summary>The banner over the table that says the connection is lost; hidden otherwise.</summary>
    public Node? banner;

    private readonly Dictionary<string, ServerEventFunc> _serverHandlers;
    private readonly Dictionary<string, GameEventFunc> _gameHandlers;
    private SessionRecovery? _recovery;
    private bool _listening;
    private bool _awaitingHands;
    private double _lostAt;

    public TableConnection()
    {
        _serverHandlers = new Dictionary<string, ServerEventFunc>(StringComparer.Ordinal)
        {
            [ServerEvent.ON_POKERSERVER_DISCONNECT] = OnGameDisconnected,
        };
        // The returning login is seated without a request and the client's own request is answered the same
        // way, so a rejoin brings two entries; both are taken here, never left for the channel list.
        _gameHandlers = new Dictionary<string, GameEventFunc>(StringComparer.Ordinal)
        {
            [GameEvent.ROOMENTER_SUCCESSED] = OnRoomEntered,
            [GameEvent.ROOMENTER_FAILED] = OnRoomEntryFailed,
        };
    }

    /// <summary>Whether the connection is being got back.</summary>
    public bool IsReconnecting => _recovery?.IsRunning ?? false;

    /// <summary>Seconds from the last drop to the hands shown again from what the server re-sent; none before
    /// the first rejoin.</summary>
    public double? LastRejoinSeconds { get; private set; }

    /// <summary>Adds the banner and this component to the table.</summary>
    public static TableConnection Build(Node tableNode, PokerController controller)
    {
        ArgumentNullException.ThrowIfNull(tableNode);
        Box box = tableNode.Child("Connection", 640f, 300f, 560f, 64f)
            .Fill(Theme.TablePanelSolid, border: Theme.Pass, thickness: 3f);
        box.Node.Child("Text", 0f, 0f, 540f, 48f)
            .Text(Reconnecting, size: 28f, color: Theme.TableText, align: TextAlign.Center);
        box.Node.SetActive(false);
        return tableNode.AddComponent<TableConnection>(c =>
        {
            c.table = controller;
            c.banner = box.Node;
        });
    }

    public void OnGameDisconnected(ServerEvent evt)
    {
        if (_recovery is { IsRunning: true } running)
        {
            running.OnGameDisconnected(evt);
            return;
        }
        // Left over from a connection that is up again, or the table is already on its way out.
        if (PokerClient.Instance.IsConnected || table is null || table.IsDestroyed || table.ccRoom is not { bIsInited: true })
            return;
        _lostAt = Now;
        DebugLog.Info($"game connection lost at seat {table.ccRoom.iMySeatNo} holding {HandText()}");
        TableNodes.Show(banner, true);
        table.ShowConnectionLost();
        Recovery.Begin(rejoinGame: true);
    }

    public void OnRoomEntered(GameEvent evt)
    {
        if (_recovery is { IsRunning: true } running)
            running.OnRoomEntered(evt);
        else if (table is not null && !table.OnMovedRoomEntered() && _awaitingHands && table.ShowBackBetweenGames())
            _awaitingHands = false;
    }

    public void OnRoomEntryFailed(GameEvent evt)
    {
        if (_recovery is { IsRunning: true } running)
            running.OnRoomEntryFailed(evt);
    }

    protected override void Start()
    {
        if (table is not null)
            table.HandsRebuilt += OnHandsRebuilt;
        PokerEventManager.addServerEventHandler(_serverHandlers);
        PokerEventManager.addGameEventHandler(_gameHandlers);
        _listening = true;
    }

    protected override void OnDestroy() => StopListening();

    private SessionRecovery Recovery
    {
        get
        {
            if (_recovery is null)
            {
                _recovery = Node.AddComponent<SessionRecovery>();
                _recovery.Recovered += OnRecovered;
                _recovery.GaveUp += OnGaveUp;
            }
            return _recovery;
        }
    }

    private double Now => Engine.Clock.UnscaledTime;

    private void OnRecovered()
    {
        TableNodes.Show(banner, false);
        table?.ShowConnectionBack();
        _awaitingHands = true;
    }

    // Seated again once the hands the server re-sends are on the table.
    private void OnHandsRebuilt()
    {
        if (!_awaitingHands || table is null)
            return;
        _awaitingHands = false;
        LastRejoinSeconds = Now - _lostAt;
        DebugLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"back at the table at seat {table.ccRoom?.iMySeatNo} holding {HandText()} after {LastRejoinSeconds:0.000} s"));
    }

    // The own hand as the room holds it (the deal on screen may still be placing it).
    private string HandText()
    {
        if (table?.ccRoom is not { } room)
            return "[]";
        lock (room.SyncRoot)
        {
            PokerSeat? mine = room.players.Find(p => p.seatno == room.iMySeatNo);
            return "[" + string.Join(",", mine?.hand?.cards.Select(c => c.value) ?? []) + "]";
        }
    }

    private void OnGaveUp()
    {
        DebugLog.Info("the table could not be rejoined; back to the login screen");
        table?.ccRoom?.close();
        LobbyText.Show(StringTable.STR_SERVER_DISCONNECTED);
        Global.Instance.HandOver.LeaveMessage(StringTable.STR_SERVER_DISCONNECTED);
        StopListening();
        Engine.Screens.Load(PokerController.LoginScreen);
    }

    private void StopListening()
    {
        if (!_listening)
            return;
        _listening = false;
        PokerEventManager.removeServerEventHandler(_serverHandlers);
        PokerEventManager.removeGameEventHandler(_gameHandlers);
    }
}
