/*
 * Shows the player's account data and turns the panel's buttons and tabs into gateway requests.
 * Opening the panel, or switching its profile tab on, copies the profile fields of Global under
 * ProfileLock and then fills the widgets from the copies. Withdrawal, history, transaction and
 * logout clicks only call GatewayClient; the withdrawal result and the end of the connection come
 * back later as server events. Those two handlers run only between AddEventListeners and
 * RemoveEventListeners, which must name the same pairs.
 */
using System.Globalization;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Net;
using Orvane.Resources;
using Quillon.Log;

namespace Orvane.Lobby;

/// <summary>The account panel: profile data, withdrawal requests, the profile / history / transaction tabs and
/// logout.</summary>
public class ProfileDialog : Dialog
{
    /// <summary>
    /// The nickname is shown twice, in this label and in the txtUserName input field. A widget left
    /// null is tolerated when the profile is filled in.
    /// </summary>
    public Label? txtUserName2;
    public Label? txtJoinDate;
    public Label? txtLastDate;
    public InputField? txtUserName;
    public InputField? txtPhone;
    public InputField? txtEmail;
    public InputField? txtBankName;
    public InputField? txtBankNumber;
    public Label? txtPlayed;
    public Label? txtWon;

    public override void Open()
    {
        base.Open();
        ShowProfile();
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCHARGE, onGatewayServerDisCharge);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, onGatewayServerDisconnected);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCHARGE, onGatewayServerDisCharge);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, onGatewayServerDisconnected);
    }

    /// <summary>A withdrawal button; the amount is the button's argument.</summary>
    public void onClickWithdraw(int amount) => GatewayClient.Instance.DoReqDischargeMoney(amount);

    /// <summary>
    /// Only asks for the disconnect; the change to the login screen happens in
    /// onGatewayServerDisconnected once the event arrives.
    /// </summary>
    public void onClickLogout() => GatewayClient.Instance.Disconnect();

    public void onClickHistory(Toggle toggle)
    {
        // A toggle can also report being switched off, so only the switch to on sends a request; a
        // null toggle is ignored too.
        if (toggle is { IsOn: true })
            GatewayClient.Instance.DoReqHistoryData();
    }

    public void onClickTransaction(Toggle toggle)
    {
        if (toggle is { IsOn: true })
            GatewayClient.Instance.DoReqTransactionData();
    }

    public void onClickProfile(Toggle toggle)
    {
        if (toggle is { IsOn: true })
            ShowProfile();
    }

    public void onGatewayServerDisCharge(ServerEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        // A ret of 0, 1 or 2 has its own message; any other value, such as 3, falls to
        // WithdrawRequested.
        LobbyText.Show(evt.DataArr["ret"].AsInt32() switch
        {
            0 => LobbyText.WithdrawSent,
            1 => LobbyText.WithdrawFailed,
            2 => LobbyText.WithdrawInsufficient,
            _ => LobbyText.WithdrawRequested,
        });
    }

    /// <summary>After a logout (or an account the gateway turned away): shows the message and goes back to the
    /// login screen; the message is handed to the new screen, since the load ends this screen's message box.
    /// A connection that was lost instead is the lobby's to get back.</summary>
    public void onGatewayServerDisconnected(ServerEvent evt)
    {
        // The pattern matches both a missing and a destroyed lobby. A connection lost without a
        // request while the lobby is alive makes both halves false, so this panel does nothing;
        // with no live lobby, even an unrequested loss leads to the login screen.
        if (GatewayClient.Instance.CloseWasRequested || LobbyManager.Instance is not { IsDestroyed: false })
            LobbyText.ReturnToLogin(this, StringTable.STR_SERVER_DISCONNECTED);
    }

    private void ShowProfile()
    {
        DebugLog.Info("ShowProfile");
        Global global = Global.Instance;
        string nickname, joinDate, lastDate, phone, email, bankName, bankNum;
        int played, won;
        // All ten values are copied in one hold of the lock, so a writer using the same lock
        // cannot leave the panel with half old, half new data. The widgets are filled after
        // release, keeping UI work out of the lock.
        lock (global.ProfileLock)
        {
            nickname = global.Nickname;
            joinDate = global.JoinDate;
            lastDate = global.LastDate;
            phone = global.Phone;
            email = global.Email;
            bankName = global.BankName;
            bankNum = global.BankNum;
            played = global.PlayedCount;
            won = global.WinCount;
        }
        TextFit.Fit(txtUserName2, nickname);
        Set(txtJoinDate, joinDate);
        Set(txtLastDate, lastDate);
        TextFit.Fit(txtUserName, nickname);
        Set(txtPhone, phone);
        Set(txtEmail, email);
        Set(txtBankName, bankName);
        Set(txtBankNumber, bankNum);
        // Invariant formatting gives plain digits whatever the system culture: 1234 shows as
        // "1234".
        Set(txtPlayed, played.ToString(CultureInfo.InvariantCulture));
        Set(txtWon, won.ToString(CultureInfo.InvariantCulture));
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static void Set(InputField? field, string text)
    {
        if (field is not null)
            field.Text = text;
    }
}
