namespace Orvane;

/// <summary>The process-wide record of the signed-in player and of the client's settings.
/// Flags and money are read and written atomically; the profile texts and counts under one lock.
/// Placeholder for the helpers (formatting, hashing, settings file) that land next.</summary>
public class Global
{
    public const string DefaultGatewayAddress = "127.0.0.1";
    public const int DefaultGatewayPort = 19090;

    public static readonly string POKER13_GAME = "hoola";
    public static readonly string HOLDEM_GAME = "holdem";
    public static readonly string MUUSHIG_GAME = "muushig";
    public static string CURRENT_GAME = string.Empty;

    private static readonly Lazy<Global> m_Instance = new(() => new Global());

    private readonly object m_profileLock = new();
    private volatile bool m_isConnected;
    private volatile bool m_isLogin;
    private long m_GameMoney;
    private long m_ID;
    private int m_nAvataNo;
    private string m_strNickName = string.Empty;
    private string m_strPhone = string.Empty;
    private string m_strEmail = string.Empty;
    private string m_strBankName = string.Empty;
    private string m_strBankNum = string.Empty;
    private string m_strJoinDate = string.Empty;
    private string m_strLastDate = string.Empty;
    private int m_nPlayed;
    private int m_nWin;

    public readonly string m_SettingPath = "Setting.json";
    public string szLoginId = string.Empty;
    public string szLoginPwd = string.Empty;

    public static Global Instance => m_Instance.Value;

    public string GatewayIPAddress { get; set; } = DefaultGatewayAddress;
    public int GatewayPort { get; set; } = DefaultGatewayPort;

    public bool isConnected { get => m_isConnected; set => m_isConnected = value; }
    public bool isLogin { get => m_isLogin; set => m_isLogin = value; }
    public long GameMoney { get => Interlocked.Read(ref m_GameMoney); set => Interlocked.Exchange(ref m_GameMoney, value); }
    public long ID { get => Interlocked.Read(ref m_ID); set => Interlocked.Exchange(ref m_ID, value); }

    /// <summary>The lock that groups profile writes; readers that need several fields at once take it too.</summary>
    public object ProfileLock => m_profileLock;

    public int AvataNo { get { lock (m_profileLock) return m_nAvataNo; } set { lock (m_profileLock) m_nAvataNo = value; } }
    public string Nickname { get { lock (m_profileLock) return m_strNickName; } set { lock (m_profileLock) m_strNickName = value; } }
    public string Phone { get { lock (m_profileLock) return m_strPhone; } set { lock (m_profileLock) m_strPhone = value; } }
    public string Email { get { lock (m_profileLock) return m_strEmail; } set { lock (m_profileLock) m_strEmail = value; } }
    public string BankName { get { lock (m_profileLock) return m_strBankName; } set { lock (m_profileLock) m_strBankName = value; } }
    public string BankNum { get { lock (m_profileLock) return m_strBankNum; } set { lock (m_profileLock) m_strBankNum = value; } }
    public string JoinDate { get { lock (m_profileLock) return m_strJoinDate; } set { lock (m_profileLock) m_strJoinDate = value; } }
    public string LastDate { get { lock (m_profileLock) return m_strLastDate; } set { lock (m_profileLock) m_strLastDate = value; } }
    public int PlayedCount { get { lock (m_profileLock) return m_nPlayed; } set { lock (m_profileLock) m_nPlayed = value; } }
    public int WinCount { get { lock (m_profileLock) return m_nWin; } set { lock (m_profileLock) m_nWin = value; } }

    public void InitSettings()
    {
        GatewayPort = DefaultGatewayPort;
        GatewayIPAddress = DefaultGatewayAddress;
    }
}
