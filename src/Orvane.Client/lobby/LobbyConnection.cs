using Orvane.Engine;
using Orvane.Net;
using Orvane.Resources;
using Quillon.Log;

namespace Orvane.Lobby;

/// <summary>
/// Gets a lost gateway connection back while the lobby is shown: connects again and logs in again with the
/// stored login id and password digest, on the <see cref="SessionRecovery"/> back-off; when that fails, goes
/// back to the login form with "Disconnected from Server" carried across the load. A connection closed on
/// purpose (a logout) goes back to the login screen at once. Main thread only.
/// </summary>
public sealed class LobbyConnection : Component
{
    private SessionRecovery? _recovery;

    /// <summary>Whether the connection is being got back.</summary>
    public bool IsReconnecting => _recovery?.IsRunning ?? false;

    /// <summary>The lobby saw its gateway connection go.</summary>
    public void OnGatewayLost()
    {
        if (IsReconnecting)
            return;
        Global global = Global.Instance;
        if (GatewayClient.Instance.CloseWasRequested || !global.isLogin || global.szLoginPwd.Length == 0)
        {
            // The login screen's panel reports the queued disconnect.
            Engine.Screens.Load(LoginScreen.Name);
            return;
        }
        LobbyText.Show(SessionRecovery.Reconnecting);
        Recovery.Begin(rejoinGame: false);
    }

    private SessionRecovery Recovery
    {
        get
        {
            if (_recovery is null)
            {
                _recovery = Node.AddComponent<SessionRecovery>();
                _recovery.Recovered += () => LobbyText.Show(LobbyText.LoginOk);
                _recovery.GaveUp += OnGaveUp;
            }
            return _recovery;
        }
    }

    private void OnGaveUp()
    {
        DebugLog.Info("the gateway could not be reached again; back to the login form");
        LobbyText.ReturnToLogin(this, StringTable.STR_SERVER_DISCONNECTED);
    }
}
