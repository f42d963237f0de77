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

    /// <summary>The longest text the game's server accepts in each field, in form order (user name, name, e-mail,
    /// phone, account number, password, repeat).</summary>
    public static readonly int[] FieldLimits = [32, 64, 128, 32, 64, 64, 64];

    /// <summary>The captions the form shows, in the same order, used to name a field at fault.</summary>
    public static readonly string[] FieldCaptions = ["User name", "Your name", "E-mail", "Phone", "Account number", "Password", "Repeat password"];

    private InputField?[] FieldsInOrder => [txtUserName, txtName, txtEmail, txtPhone, txtBank, txtPassword, txtPasswordRepeat];

    /// <summary>Opens the form empty, on a fresh connection: any open gateway connection is closed.</summary>
    public override void Open()
    {
        // Nothing typed for an earlier registration (passwords included) is kept.
        foreach (InputField? field in FieldsInOrder)
        {
            if (field is not null)
                field.Text = string.Empty;
        }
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
        if (FieldFault() is { } fault)
        {
            LobbyText.Show(fault.Message);
            fault.Field?.Focus();
            return;
        }
        AddEventListeners2();
        GatewayClient.Instance.Connect();
    }

    /// <summary>The first field the server would refuse, and why in words naming it; null when all are fine.</summary>
    private (InputField? Field, string Message)? FieldFault()
    {
        InputField?[] fields = FieldsInOrder;
        for (int i = 0; i < fields.Length; i++)
        {
            string text = fields[i]?.Text ?? string.Empty;
            string? why = text.Length > FieldLimits[i] ? $"use at most {FieldLimits[i]} characters"
                : i < 5 && text.Trim().Length != text.Length ? "no spaces at the start or end"
                : text.Any(char.IsControl) ? "no control characters"
                : i == 0 && text.Any(c => char.IsWhiteSpace(c) && c != ' ') ? "only plain spaces between words"
                : null;
            if (why is not null)
                return (fields[i], FieldCaptions[i] + ": " + why);
        }
        return null;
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
