namespace Orvane.Net.Message.Gateway;

/// <summary>Message numbers of the gateway protocol. 22 to 30 are not assigned. <see cref="ChangeAvatar"/>,
/// <see cref="LoadNotice"/>, <see cref="EnterSafe"/>, <see cref="ExchangeSafemoney"/> and 14 to 21 have a
/// number but no message class: the client neither sends nor accepts them.</summary>
public static class MyMessageType
{
    public const short ClientLogin = 1;
    public const short UpdateUserData = 2;
    public const short UpdateUserMoney = 3;
    public const short ChangeAvatar = 4;
    public const short SelectGame = 5;
    public const short ChannelData = 6;
    public const short LoadNotice = 7;
    public const short UpdateChannelPlayers = 8;
    public const short EnterSafe = 9;
    public const short ExchangeSafemoney = 10;
    public const short ChargeMoney = 11;
    public const short DischargeMoney = 12;
    public const short MemberRegister = 13;
    public const short ChargeBankInfo = 14;
    public const short DischargeBankInfo = 15;
    public const short ChangeSafePwd = 16;
    public const short ChargeResult = 17;
    public const short DischargeResult = 18;
    public const short Chat = 19;
    public const short ChatMsgServer = 20;
    public const short ChatLogin = 21;
    public const short HistoryData = 31;
    public const short TransactionData = 32;
}
