using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Templates;
using Orvane.Event;
using Orvane.Net;
using Quillon.Log;

namespace Orvane.Lobby;

/// <summary>The channel list: one item per distinct stake, filled from the gateway's channel events; follows the
/// game connection and the room entry until the table screen loads.</summary>
public class PokerChannelManager : Dialog
{
    private static PokerChannelManager? m_instance;

    public Template? channelTemplate;
    public Node? channelGrid;

    /// <summary>The screen loaded once the room is entered.</summary>
    public string gameScreen = "Game";

    private Dictionary<string, ServerEventFunc>? m_hashServerEvents;
    private Dictionary<string, GameEventFunc>? m_hashGameEvents;
    private Dictionary<int, ChannelData>? m_channels;

    /// <summary>The first channel list created; a later one does not replace it while it lives.</summary>
    public static PokerChannelManager? Instance => m_instance;

    /// <summary>Empties the list; the channel events that follow fill it again.</summary>
    public override void Open()
    {
        base.Open();
        Global.removeAllChildren(channelGrid);
        m_channels = null;
    }

    public override void AddEventListeners()
    {
        BuildTables();
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA, OnGatewayChannelData);
        PokerEventManager.addServerEventHandler(m_hashServerEvents!);
        PokerEventManager.addGameEventHandler(m_hashGameEvents!);
    }

    public override void RemoveEventListeners()
    {
        BuildTables();
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA, OnGatewayChannelData);
        PokerEventManager.removeServerEventHandler(m_hashServerEvents!);
        PokerEventManager.removeGameEventHandler(m_hashGameEvents!);
    }

    public void OnGatewayChannelData(ServerEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (channelGrid is null)
        {
            DebugLog.Info("channel grid is null, Why?");
            return;
        }
        ChannelData channel = evt.DataArr["ChannelData"].AsChannel();
        m_channels ??= [];
        if (!m_channels.TryAdd(channel.bid, channel))
            return;
        if (channelTemplate is null)
            return;
        Node item = channelTemplate.Instantiate(channelGrid);
        item.LocalScale = Vector3.One;
        if (item.GetComponent<PokerChannelItem>() is { } view)
            view.channelData = channel;
    }

    public void OnPokerServerConnected(ServerEvent evt)
    {
        LobbyText.Show(LobbyText.PokerConnected);
        PokerClient.Instance.doLogin();
    }

    public void OnPokerServerConnectFailed(ServerEvent evt) => LobbyText.Show(LobbyText.PokerConnectFailed);

    public void OnPokerServerDisconnected(ServerEvent evt) => LobbyText.Show(LobbyText.RoomEntryLost);

    public void OnPokerRoomEnter(GameEvent evt) => Node.Engine?.Screens.Load(gameScreen);

    /// <summary>Shows nothing: the game client closes the connection, whose event tells the player.</summary>
    public void OnPokerRoomEnterFail(GameEvent evt)
    {
    }

    /// <summary>Records the list as soon as it is made (its panel is built closed) unless a live one is recorded.</summary>
    public PokerChannelManager()
    {
        if (m_instance is null || m_instance.IsDestroyed)
            m_instance = this;
    }

    protected override void Awake() => BuildTables();

    // The list's own start-up step: its tween comes from the layout.
    protected override void Start()
    {
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_instance == this)
            m_instance = null;
    }

    private void BuildTables()
    {
        m_hashServerEvents ??= new Dictionary<string, ServerEventFunc>(StringComparer.Ordinal)
        {
            [ServerEvent.ON_POKERSERVER_CONNECT] = OnPokerServerConnected,
            [ServerEvent.ON_POKERSERVER_CONNECTFAIL] = OnPokerServerConnectFailed,
            [ServerEvent.ON_POKERSERVER_DISCONNECT] = OnPokerServerDisconnected,
        };
        m_hashGameEvents ??= new Dictionary<string, GameEventFunc>(StringComparer.Ordinal)
        {
            [GameEvent.ROOMENTER_SUCCESSED] = OnPokerRoomEnter,
            [GameEvent.ROOMENTER_FAILED] = OnPokerRoomEnterFail,
        };
    }
}
