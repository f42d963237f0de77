using System.Globalization;

namespace Orvane.Lobby;

/// <summary>The texts the account panels show besides those of the string table.</summary>
internal static class LobbyText
{
    public const string LoginOk = "successful log in";
    public const string FillAllFields = "Please fill all fields!";
    public const string ConfirmPassword = "Confirm Password";
    public const string RegisterOk = "Success for Register";
    public const string RegisterDoubled = "Username or Email is doubled";
    public const string RegisterExistingName = "Existing Name";
    public const string RegisterFailed = "Member Register Failed";
    public const string WithdrawSent = "Request successfully send";
    public const string WithdrawFailed = "Request failed to send";
    public const string WithdrawInsufficient = "insufficient balance";
    public const string WithdrawRequested = "withdraw requested";
    public const string DepositRequested = "deposit requested";
    public const string DepositFailed = "deposit request failed";
    public const string NotEnoughMoney = "You don't have enough money";
    public const string PokerConnected = "Connected to Poker Server";
    public const string PokerConnectFailed = "Connection failed to Poker Server";
    public const string RoomEntryLost = "msg.failed_to_enter_room, disconnected from server.";

    /// <summary>Money as the lobby shows it: plain decimal digits, a leading minus when negative, no grouping.</summary>
    public static string Digits(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows a message in the current screen's message box, if it has one.</summary>
    public static void Show(string message) => MessageBox.Instance?.ShowMessage(message);

    /// <summary>Shows the message and reloads the login screen, whose login panel shows it again: the load ends
    /// this screen's message box at the start of the next frame.</summary>
    public static void ReturnToLogin(Orvane.Engine.Component from, string message)
    {
        Show(message);
        Global.Instance.HandOver.LeaveMessage(message);
        from.Node.Engine?.Screens.Load(LoginScreen.Name);
    }
}
