using Orvane.Engine;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Net;
using Orvane.Resources;
using Quillon.Log;

namespace Orvane.Lobby;

/// <summary>The login form: connects to the gateway, sends the login and moves on to the lobby when the gateway
/// accepts it.</summary>
public class LoginDialog : Dialog
{
    public InputField? txtUserName;
    public InputField? txtPassword;

    /// <summary>The panel holding the login form, closed after a successful login.</summary>
    public Dialog? pnlStart;

    /// <summary>The panel opened after a successful login (the lobby).</summary>
    public Dialog? pnlLoading;

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECT, onGatewayServerConnected);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL, onGatewayServerConnectFailed);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, onGatewayServerDisconnected);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_LOGINID, OnGatewayServerLoginId);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECT, onGatewayServerConnected);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL, onGatewayServerConnectFailed);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, onGatewayServerDisconnected);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_LOGINID, OnGatewayServerLoginId);
    }

    /// <summary>The login button.</summary>
    public void onClickLogin()
    {
        if (txtUserName is null || txtPassword is null)
            return;
        if (txtUserName.Text.Length == 0)
            LobbyText.Show(StringTable.STR_LOGINID_EMPTY);
        else if (txtPassword.Text.Length == 0)
            LobbyText.Show(StringTable.STR_PASSWORD_EMPTY);
        else if (Global.Instance.isConnected)
            // A refused login leaves the connection open; each attempt starts on a new one.
            GatewayClient.Instance.ConnectAfresh();
        else
            GatewayClient.Instance.Connect();
    }

    public void onGatewayServerConnected(ServerEvent evt)
    {
        if (txtUserName is null || txtPassword is null)
            return;
        Global global = Global.Instance;
        global.szLoginId = txtUserName.Text;
        global.szLoginPwd = Global.MD5Encrypt(txtPassword.Text);
        GatewayClient.Instance.DoReqClientlogin();
    }

    public void onGatewayServerConnectFailed(ServerEvent evt) => LobbyText.Show(StringTable.STR_CONNECT_FAILED);

    /// <summary>A close after a refused login leaves the refusal on show.</summary>
    public void onGatewayServerDisconnected(ServerEvent evt)
    {
        if (!GatewayClient.IsQuietClose(evt))
            LobbyText.Show(StringTable.STR_SERVER_DISCONNECTED);
    }

    public void OnGatewayServerLoginId(ServerEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        byte ret = evt.DataArr["ret"].AsByte();
        DebugLog.Info($"OnGatewayServerLoginId ret={ret}");
        switch (ret)
        {
            case 0:
                LobbyText.Show(LobbyText.LoginOk);
                if (pnlStart is not null && pnlLoading is not null)
                {
                    pnlStart.Close();
                    pnlLoading.Open();
                }
                break;
            case 1:
                LobbyText.Show(StringTable.STR_LOGIN_RESULT_IDPWD);
                break;
            case 2:
                LobbyText.Show(StringTable.STR_LOGINID_DOUBLE);
                break;
            case 3:
                LobbyText.Show(StringTable.STR_LOGIN_FAILED);
                break;
        }
    }

    /// <summary>Keeps the screen awake; skips to the lobby when the player comes back from a table still
    /// connected and logged in, and otherwise opens the form so that it listens.</summary>
    protected override void Start()
    {
        if (Node.Engine is { } engine)
            engine.Device.NeverSleep = true;
        if (Global.Instance.isConnected && Global.Instance.isLogin)
        {
            pnlStart?.Close();
            pnlLoading?.Open();
            // Moved out of a room by the server: ask for the game again, which opens the channel list.
            if (Global.Instance.HandOver.TakeChannelListRequest())
                LobbyManager.Instance?.OnSelectGame(1);
        }
        else
        {
            Open();
        }
        if (Global.Instance.HandOver.TakeMessage() is { } message)
            LobbyText.Show(message);
    }
}
