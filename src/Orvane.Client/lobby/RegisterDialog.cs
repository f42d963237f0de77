using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Net;

namespace Orvane.Lobby;

/// <summary>The registration form: checks the fields, connects, sends the new member's data and hands the user
/// name back to the login form.</summary>
public class RegisterDialog : Dialog
{
    public InputField? txtUserName;
    public InputField? txtName;
    public InputField? txtEmail;
    public InputField? txtPhone;
    public InputField? txtBank;
    public InputField? txtPassword;
    public InputField? txtPasswordRepeat;

    /// <summary>The login panel, which carries a <see cref="LoginDialog"/>.</summary>
    public Dialog? pnlLogin;

    private string username => txtUserName?.Text ?? string.Empty;
    private string bankname => txtName?.Text ?? string.Empty;
    private string email => txtEmail?.Text ?? string.Empty;
    private string phone => txtPhone?.Text ?? string.Empty;
    private string banknumber => txtBank?.Text ?? string.Empty;
    private string password => txtPassword?.Text ?? string.Empty;
    private string password_repeat => txtPasswordRepeat?.Text ?? string.Empty;

    /// <summary>Opens the form on a fresh connection: any open gateway connection is closed.</summary>
    public override void Open()
    {
        base.Open();
        GatewayClient.Instance.Disconnect();
    }

    /// <summary>Also drops the registration handlers: the login form listens to the same connect event, and a
    /// registration handler left behind would answer the next login's connect with a registration.</summary>
    public override void Close()
    {
        RemoveEventListeners2();
        base.Close();
    }

    public void AddEventListeners2()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECT, onGatewayServerConnected);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_REGISTER, onGatewayServerRegister);
    }

    public void RemoveEventListeners2()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECT, onGatewayServerConnected);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_REGISTER, onGatewayServerRegister);
    }

    /// <summary>The register button.</summary>
    public void onClickRegister()
    {
        if (username.Length == 0 || bankname.Length == 0 || email.Length == 0 || phone.Length == 0
            || banknumber.Length == 0 || password.Length == 0)
        {
            LobbyText.Show(LobbyText.FillAllFields);
            return;
        }
        if (!string.Equals(password, password_repeat, StringComparison.Ordinal))
        {
            LobbyText.Show(LobbyText.ConfirmPassword);
            return;
        }
        AddEventListeners2();
        GatewayClient.Instance.Connect();
    }

    public void onGatewayServerConnected(ServerEvent evt) =>
        GatewayClient.Instance.DoReqMemberRegister(username, bankname, email, phone, banknumber, Global.MD5Encrypt(password));

    public void onGatewayServerRegister(ServerEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        RemoveEventListeners2();
        GatewayClient.Instance.Disconnect();
        switch (evt.DataArr["ret"].AsByte())
        {
            case 0:
                LobbyText.Show(LobbyText.RegisterOk);
                if (pnlLogin?.Node.GetComponent<LoginDialog>() is { } login)
                {
                    if (login.txtUserName is not null)
                        login.txtUserName.Text = username;
                    if (login.txtPassword is not null)
                        login.txtPassword.Text = string.Empty;
                }
                Close();
                pnlLogin?.Open();
                break;
            case 1:
                LobbyText.Show(LobbyText.RegisterDoubled);
                break;
            case 2:
                LobbyText.Show(LobbyText.RegisterExistingName);
                break;
            default:
                LobbyText.Show(LobbyText.RegisterFailed);
                break;
        }
    }
}
