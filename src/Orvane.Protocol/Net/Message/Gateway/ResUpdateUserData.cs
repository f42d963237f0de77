/*
 * Carries the player's profile under the number UpdateUserData; the balances come separately, as
 * text in ResUpdateUserMoney.
 */
using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>The player's profile.</summary>
public class ResUpdateUserData : NetMessage
{
    public string name = string.Empty;
    public int avatar;
    public int playCnt;
    public int winCnt;
    public string phone = string.Empty;
    public string email = string.Empty;
    public string bankname = string.Empty;
    public string banknum = string.Empty;
    /// <summary>
    /// Both dates are plain strings, so code that compares or reformats them must parse them first.
    /// </summary>
    public string joindate = string.Empty;
    public string lastdate = string.Empty;

    public ResUpdateUserData() : base(MyMessageType.UpdateUserData) { }
}
