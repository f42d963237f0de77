using System.Globalization;
using Orvane.Event;
using Orvane.Net.Message.Gateway;
using Quillon.Log;
using Quillon.Net;

namespace Orvane.Net;

/// <summary>
/// The client's one connection to the gateway: login, registration, profile and money, game
/// selection, channels, deposits, withdrawals, history and transactions. Requests run on the main
/// thread; the notifications and the handlers run on the network thread, where they update
/// <see cref="Global"/> (or the game client's server fields) before queuing the event that reports it.
/// </summary>
public class GatewayClient : NetClient
{
    private static string? m_serverip;
    private static ushort m_serverport;
    private static GatewayClient? ms_instance;
    private volatile bool m_closeRequested;
    // Set by a refused login until the next connect: the gateway closes such a connection at its login
    // time-out, and the player has already been told why the login failed. Set by a registration's answer too:
    // the client closes that connection itself, and the answer has told the player how the registration went.
    private volatile bool m_quietClose;

    /// <summary>The disconnect event's entry, present and 1 when the close is no news to the player (see
    /// <see cref="IsQuietClose"/>).</summary>
    public const string QuietCloseKey = "quiet";

    /// <summary>The gateway's numeric IPv4 address; set from <see cref="Global"/> when the gateway pump starts.</summary>
    public static string? ServerIP { get => Volatile.Read(ref m_serverip); set => Volatile.Write(ref m_serverip, value); }

    public static ushort ServerPort { get => m_serverport; set => m_serverport = value; }

    public static GatewayClient Instance => LazyInitializer.EnsureInitialized(ref ms_instance, () => new GatewayClient());

    private GatewayClient()
    {
        RegisterMessage(MyMessageType.ClientLogin, typeof(ResClientLogin));
        RegisterMessage(MyMessageType.UpdateUserData, typeof(ResUpdateUserData));
        RegisterMessage(MyMessageType.UpdateUserMoney, typeof(ResUpdateUserMoney));
        RegisterMessage(MyMessageType.SelectGame, typeof(ResSelectGame));
        RegisterMessage(MyMessageType.ChannelData, typeof(ResChannelData));
        RegisterMessage(MyMessageType.UpdateChannelPlayers, typeof(ResUpdateChannelPlayers));
        RegisterMessage(MyMessageType.MemberRegister, typeof(ResMemberRegister));
        RegisterMessage(MyMessageType.ChargeMoney, typeof(ResChargeMoney));
        RegisterMessage(MyMessageType.DischargeMoney, typeof(ResDischargeMoney));
        RegisterMessage(MyMessageType.HistoryData, typeof(ResHistoryData));
        RegisterMessage(MyMessageType.TransactionData, typeof(ResTransactionData));
    }

    // ---- connection ----

    /// <summary>Connects to <see cref="ServerIP"/>:<see cref="ServerPort"/>; does nothing while connecting or
    /// connected. An address that is not a numeric IP (or none) is reported like a refused connection:
    /// the disconnect event, then the connect-failure event.</summary>
    public void Connect()
    {
        m_closeRequested = false;
        m_quietClose = false;
        ConnectOrReportBadAddress(ServerIP, ServerPort, "gateway");
    }

    /// <summary>Starts a new login attempt on a new connection: one still open (as a refused login leaves it)
    /// is closed first, quietly.</summary>
    public void ConnectAfresh()
    {
        m_quietClose = true;
        Close();
        Connect();
    }

    /// <summary>Whether a disconnect event reports a close that follows a refused login (the gateway's login
    /// time-out, or <see cref="ConnectAfresh"/>) or a registration's answer: the answer already told the player, so
    /// it is no news.</summary>
    public static bool IsQuietClose(ServerEvent evt) =>
        evt is not null && evt.DataArr.TryGetValue(QuietCloseKey, out EventValue value) && value.Kind == EventValueKind.UInt8 && value.AsByte() == 1;

    /// <summary>Closes the connection on purpose (a logout, a new registration, a retried login, an account the
    /// gateway turned away), which <see cref="CloseWasRequested"/> tells apart from a lost connection.</summary>
    public void Disconnect()
    {
        m_closeRequested = true;
        Close();
    }

    /// <summary>Whether the connection was last closed through <see cref="Disconnect"/>; cleared by <see cref="Connect"/>.</summary>
    public bool CloseWasRequested => m_closeRequested;

    protected override void OnConnect()
    {
        DebugLog.Info("Connected to Gateway Server");
        Global.Instance.isConnected = true;
        Raise(ServerEvent.ON_GATEWAYSERVER_CONNECT);
    }

    protected override void OnConnectError()
    {
        DebugLog.Info("Connect failed to Gateway Server");
        Global.Instance.isConnected = false;
        Raise(ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL);
    }

    protected override void OnDisconnect()
    {
        DebugLog.Info("DisConnected from Gateway Server");
        Global.Instance.isConnected = false;
        if (m_quietClose)
            Raise(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, (QuietCloseKey, (byte)1));
        else
            Raise(ServerEvent.ON_GATEWAYSERVER_DISCONNECT);
    }

    // ---- requests ----

    /// <summary>Logs in with <see cref="Global.szLoginId"/> and the password digest in <see cref="Global.szLoginPwd"/>.</summary>
    public void DoReqClientlogin()
    {
        var global = Global.Instance;
        SendMessage(new ReqClientLogin
        {
            loginid = global.szLoginId ?? string.Empty,
            loginpwd = global.szLoginPwd ?? string.Empty,
        });
    }

    /// <summary>Registers a member; <paramref name="password"/> is the MD5 digest of the typed password.</summary>
    public void DoReqMemberRegister(string username, string bankname, string email, string phone, string banknumber, string password) =>
        SendMessage(new ReqMemberRegister
        {
            username = username ?? string.Empty,
            bankname = bankname ?? string.Empty,
            password = password ?? string.Empty,
            phone = phone ?? string.Empty,
            email = email ?? string.Empty,
            banknumber = banknumber ?? string.Empty,
        });

    /// <summary>Asks for a game's server. The selection is recorded before the request leaves, so an
    /// answer that arrives at once is matched against this game and not the previous one.</summary>
    public void DoReqSelectGame(string gameid)
    {
        gameid ??= string.Empty;
        Volatile.Write(ref Global.CURRENT_GAME, gameid);
        SendMessage(new ReqSelectGame { gameid = gameid });
    }

    public void DoReqChargeMoney(int money) =>
        SendMessage(new ReqChargeMoney { account = string.Empty, name = string.Empty, money = money, tel = string.Empty });

    public void DoReqDischargeMoney(int money) =>
        SendMessage(new ReqDischargeMoney { account = string.Empty, name = string.Empty, money = money, tel = string.Empty });

    public void DoReqHistoryData() => SendMessage(new ReqHistoryData());

    public void DoReqTransactionData() => SendMessage(new ReqTransactionData());

    // ---- handlers ----

    public void OnReceiveMessage(ResClientLogin msg)
    {
        Global.Instance.isLogin = msg.result == 0;
        m_quietClose = msg.result != 0;
        Raise(ServerEvent.ON_GATEWAYSERVER_LOGINID, ("ret", msg.result));
    }

    public void OnReceiveMessage(ResMemberRegister msg)
    {
        m_quietClose = true;
        Raise(ServerEvent.ON_GATEWAYSERVER_REGISTER, ("ret", msg.result));
    }

    public void OnReceiveMessage(ResUpdateUserData msg)
    {
        var global = Global.Instance;
        lock (global.ProfileLock)
        {
            global.Nickname = msg.name;
            global.AvataNo = msg.avatar;
            global.Phone = msg.phone;
            global.Email = msg.email;
            global.BankName = msg.bankname;
            global.BankNum = msg.banknum;
            global.JoinDate = msg.joindate;
            global.LastDate = msg.lastdate;
            global.PlayedCount = msg.playCnt;
            global.WinCount = msg.winCnt;
        }
        Raise(ServerEvent.ON_GATEWAYSERVER_USERDATA);
    }

    /// <summary>Stores the money; an inactive account then closes the connection. Money that is not a
    /// 64-bit decimal number fails the handler, which the network client reports with its message-handling
    /// error line: nothing changes, no event, and the connection stays open.</summary>
    public void OnReceiveMessage(ResUpdateUserMoney msg)
    {
        DebugLog.Info("ResUpdateUserMoney: " + msg.gamemoney + ":" + msg.isactiveuser.ToString(CultureInfo.InvariantCulture));
        long money = long.Parse(msg.gamemoney, NumberStyles.Integer, CultureInfo.InvariantCulture);
        Global.Instance.GameMoney = money;
        Raise(ServerEvent.ON_GATEWAYSERVER_USERMONEY);
        if (msg.isactiveuser == 0)
            Disconnect();
    }

    /// <summary>Only the thirteen-card game has a game client; answers for the other games are dropped.</summary>
    public void OnReceiveMessage(ResSelectGame msg)
    {
        if (!string.Equals(Volatile.Read(ref Global.CURRENT_GAME), Global.POKER13_GAME, StringComparison.Ordinal))
            return;
        PokerClient.ServerIP = msg.serverip;
        PokerClient.ServerPort = unchecked((ushort)msg.serverport);
        PokerClient.currentGameSessionId = msg.sessionid;
        Raise(ServerEvent.ON_GATEWAYSERVER_SELECTGAME);
    }

    public void OnReceiveMessage(ResChannelData msg) =>
        Raise(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA, ("ChannelData", new ChannelData(msg)));

    /// <summary>Player counts per stake: read so that the stream stays in step, and not used.</summary>
    public void OnReceiveMessage(ResUpdateChannelPlayers msg) { }

    public void OnReceiveMessage(ResChargeMoney msg)
    {
        DebugLog.Info(msg.result.ToString(CultureInfo.InvariantCulture));
        Raise(ServerEvent.ON_GATEWAYSERVER_CHARGE, ("ret", msg.result));
    }

    public void OnReceiveMessage(ResDischargeMoney msg) =>
        Raise(ServerEvent.ON_GATEWAYSERVER_DISCHARGE, ("ret", msg.result));

    public void OnReceiveMessage(ResHistoryData msg) =>
        Raise(ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, ("status", msg.status), ("reward", msg.reward), ("date", msg.date));

    public void OnReceiveMessage(ResTransactionData msg) =>
        Raise(ServerEvent.ON_GATEWAYSERVER_TRANSACTIONDATA,
            ("type", msg.type), ("status", msg.status), ("bank", msg.bank), ("amount", msg.amount), ("date", msg.date));

    private static void Raise(string eventId, params (string Key, EventValue Value)[] data)
    {
        var evt = new ServerEvent(eventId);
        foreach (var (key, value) in data)
            evt.DataArr[key] = value;
        GatewayEventManager.dispatchEvent(evt);
    }
}
