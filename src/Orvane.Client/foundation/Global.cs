using System.Text;
using Orvane.Engine;

namespace Orvane;

/// <summary>
/// The process-wide record of the signed-in player and of the client's settings. Network threads
/// write it and the main thread reads it: the flags and the money are read and written atomically,
/// the profile texts and counts under <see cref="ProfileLock"/>, which a writer of several profile
/// fields holds around all of them so that a reader never sees half an update.
/// </summary>
public class Global
{
    /// <summary>The built-in gateway address, a setting of the deployment.</summary>
    public const string DefaultGatewayAddress = "127.0.0.1";
    public const int DefaultGatewayPort = 19090;

    public static readonly string POKER13_GAME = "hoola";
    public static readonly string HOLDEM_GAME = "holdem";
    public static readonly string MUUSHIG_GAME = "muushig";

    /// <summary>The game last requested from the gateway; read and written with <see cref="Volatile"/>.</summary>
    public static string CURRENT_GAME = string.Empty;

    private static readonly Lazy<Global> m_Instance = new(() => new Global());

    private readonly object m_profileLock = new();
    private volatile string m_gatewayAddress = DefaultGatewayAddress;
    private volatile int m_gatewayPort = DefaultGatewayPort;
    private volatile bool m_isConnected;
    private volatile bool m_isLogin;
    private volatile bool m_fourColourDeck;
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

    /// <summary>The settings file, relative to the working directory.</summary>
    public readonly string m_SettingPath = "Setting.json";

    /// <summary>The login id the player typed.</summary>
    public string szLoginId = string.Empty;

    /// <summary>The MD5 digest of the password the player typed, as 32 lower-case hex digits; never the password itself.</summary>
    public string szLoginPwd = string.Empty;

    public static Global Instance => m_Instance.Value;

    public string GatewayIPAddress { get => m_gatewayAddress; set => m_gatewayAddress = value; }
    public int GatewayPort { get => m_gatewayPort; set => m_gatewayPort = value; }

    public bool isConnected { get => m_isConnected; set => m_isConnected = value; }
    public bool isLogin { get => m_isLogin; set => m_isLogin = value; }
    /// <summary>Cards drawn in four suit colours (clubs green, diamonds blue, hearts red, spades black) instead of
    /// two; set from the settings and by the settings panel, and read by the table every frame, so a change shows at once.</summary>
    public bool FourColourDeck { get => m_fourColourDeck; set => m_fourColourDeck = value; }

    public long GameMoney { get => Interlocked.Read(ref m_GameMoney); set => Interlocked.Exchange(ref m_GameMoney, value); }

    /// <summary>The player's numeric id; nothing in the client sets it.</summary>
    public long ID { get => Interlocked.Read(ref m_ID); set => Interlocked.Exchange(ref m_ID, value); }

    /// <summary>What a screen leaves for the next one across a screen load (main thread only).</summary>
    public ScreenHandOver HandOver { get; } = new();

    /// <summary>The player's settings in force (main thread only); the program sets them at the start.</summary>
    public PlayerSettings Settings { get; set; } = new();

    /// <summary>Where the settings panel keeps a change; by default nowhere.</summary>
    public ISettingsStore SettingsStore { get; set; } = new UnsavedSettings();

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

    /// <summary>Puts the gateway address and port back to their built-in defaults.</summary>
    public void InitSettings()
    {
        GatewayPort = DefaultGatewayPort;
        GatewayIPAddress = DefaultGatewayAddress;
    }

    /// <summary>The whole text of the settings file, which is created empty when missing. File errors reach the caller.</summary>
    public string GetSetting()
    {
        using var file = new FileStream(m_SettingPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        using var reader = new StreamReader(file, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Formats a 32-bit number; an unknown format gives the empty text.</summary>
    public static string FormatNumber(NumberFormat format, int num) => NumberText.Format(format, num);

    /// <summary>
    /// <see cref="NumberFormat.Normal"/>: digits grouped by three with ",". <see cref="NumberFormat.Money"/>:
    /// the number of ten thousands followed by "만 ", then the rest unless it is 0; "0" for 0.
    /// A negative number is formatted as its magnitude after a minus sign. An unknown format gives the empty text.
    /// </summary>
    public static string FormatNumber(NumberFormat format, long num) => NumberText.Format(format, num);

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    /// <remarks>The wire protocol carries the MD5 digest of the password; the server hashes it again. The digest
    /// is computed in managed code, so the program never loads the system's cryptography library (several
    /// megabytes that stay resident for the rest of the session) for this one call.</remarks>
    public static string MD5Encrypt(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Span<byte> digest = stackalloc byte[Md5.DigestSize];
        Md5.Hash(Encoding.UTF8.GetBytes(input), digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// Empties a list container on the main thread: every active child of <paramref name="tr"/> is destroyed at
    /// once with everything below it, in order; inactive children (a hidden item template kept in the list)
    /// stay, and so does <paramref name="tr"/>. A missing or empty container is left alone.
    /// </summary>
    public static void removeAllChildren(Node? tr)
    {
        if (tr is null || tr.ChildCount == 0)
            return;
        foreach (Node child in tr.Children.ToArray())
        {
            // A child's OnDestroy may already have taken a later sibling with it.
            if (child.ActiveSelf && !child.IsDestroyed)
                child.Destroy();
        }
    }
}
