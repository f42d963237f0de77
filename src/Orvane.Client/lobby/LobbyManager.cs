using System.Globalization;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Net;

namespace Orvane.Lobby;

/// <summary>The lobby: nickname, game money and the game buttons; asks the gateway for the chosen game and swaps
/// the home panel for the channel list when the gateway answers.</summary>
public class LobbyManager : Dialog
{
    private static LobbyManager? m_instance;

    public Label? m_txtNickName;
    public Label? m_txtGameMoney;
    public Dialog? pnlHome;
    public Dialog? pnlRooms;

    private bool m_sawConnection;

    public static LobbyManager? Instance => m_instance;

    public string NickName
    {
        get => m_txtNickName?.Text ?? string.Empty;
        set
        {
            // A long name ends in an ellipsis before the money.
            TextFit.Fit(m_txtNickName, value);
        }
    }

    /// <summary>The shown money; reading parses the label back (0 when it holds no number).</summary>
    public long GameMoney
    {
        get => long.TryParse(m_txtGameMoney?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;
        set
        {
            if (m_txtGameMoney is not null)
                m_txtGameMoney.Text = LobbyText.Digits(value);
        }
    }

    /// <summary>Opens the lobby showing what the player record already holds, so a lobby reopened after a table
    /// is not blank until the gateway pushes the profile again.</summary>
    public override void Open()
    {
        base.Open();
        NickName = Global.Instance.Nickname;
        GameMoney = Global.Instance.GameMoney;
    }

    /// <summary>The game buttons: 1 the thirteen-card game, 2 hold'em, 3 muushig; anything else sends nothing.</summary>
    public void OnSelectGame(int sel)
    {
        string game = sel switch
        {
            1 => Global.POKER13_GAME,
            2 => Global.HOLDEM_GAME,
            3 => Global.MUUSHIG_GAME,
            _ => string.Empty,
        };
        if (game.Length != 0)
            GatewayClient.Instance.DoReqSelectGame(game);
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERDATA, OnGatewayUserData);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, OnGatewayUserMoney);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_SELECTGAME, OnGatewayGameSelected);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERDATA, OnGatewayUserData);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, OnGatewayUserMoney);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_SELECTGAME, OnGatewayGameSelected);
    }

    public void OnGatewayUserData(ServerEvent evt) => NickName = Global.Instance.Nickname;

    public void OnGatewayUserMoney(ServerEvent evt) => GameMoney = Global.Instance.GameMoney;

    public void OnGatewayGameSelected(ServerEvent evt)
    {
        if (pnlHome is null || pnlRooms is null)
            return;
        pnlHome.Node.SetActive(false);
        pnlRooms.Open();
    }

    /// <summary>Records the lobby as soon as it is made; its panel is built closed and wakes only when opened.</summary>
    public LobbyManager() => m_instance = this;

    /// <summary>A lobby whose gateway connection is lost tries to get it back (<see cref="LobbyConnection"/>); one
    /// that was closed on purpose goes back to the login screen. (It watches the flag rather than the event: the
    /// account panel listens to that event, and one id has one handler.)</summary>
    protected override void Update()
    {
        if (Global.Instance.isConnected)
        {
            m_sawConnection = true;
        }
        else if (m_sawConnection)
        {
            m_sawConnection = false;
            (GetComponent<LobbyConnection>() ?? Node.AddComponent<LobbyConnection>()).OnGatewayLost();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_instance == this)
            m_instance = null;
    }
}
