using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Telvar.Net;

/// <summary>
/// Connects to a server and exchanges whole length-prefixed packets with it, optionally
/// XOR-scrambled. Packets reach <see cref="FuncAnalyzeData"/> (or <see cref="AnalyzePacket"/>)
/// on a network thread; a connection that could not be made reaches it as a null buffer, and the
/// end of a connection runs the disconnect completion.
/// </summary>
public class ServerSock
{
    public const int MAX_BUFFER_SIZE = 4096;

    internal const string LengthOutOfRangeError = "자료길이가 최대크기를 벗어납니다.";
    private const int InitialBufferSize = 1024;

    protected IPAddress? m_ipaddrServer;
    protected ushort m_nPort;
    private bool m_bIsEnc;
    private byte[]? m_encdeckey = ScrambleSettings.DefaultKey;
    private AsyncCallback? m_funcAsyncConnect;
    private AsyncCallback? m_funcAsyncDisconnect;
    private AsyncCallback? m_funcAsyncReceive;
    private AsyncCallback? m_funcAsyncSend;
    private ProcessPacket? m_funcAnalyzeData;
    private volatile Socket? m_sock;
    private object? m_asyncParam;
    protected int m_nPacketLength;
    protected int m_nCurPacketLen;
    protected byte[] m_buff = [];

    private readonly Lock m_lock = new();
    private readonly AsyncCallback m_connectCompleted;
    private readonly AsyncCallback m_receiveCompleted;
    private readonly AsyncCallback m_sendCompleted;
    private readonly PendingSends m_pendingSends = new();
    private int m_nLengthBytes;
    private volatile Exception? m_lastError;

    public ServerSock()
    {
        m_connectCompleted = ar => Packet.Dispatch(ar, RunConnectCompletion);
        m_receiveCompleted = ar => Packet.Dispatch(ar, RunReceiveCompletion);
        m_sendCompleted = ar => Packet.SendCompleted(m_funcAsyncSend ?? OnSend, ar, m_pendingSends);
    }

    public ServerSock(IPAddress serverip, ushort nPort)
        : this()
    {
        m_ipaddrServer = serverip;
        m_nPort = nPort;
    }

    /// <summary>A text that is not a numeric address leaves address and port unset, and <see cref="ConnectToServer"/> then returns false.</summary>
    public ServerSock(string strServerIP, ushort nPort)
        : this()
    {
        if (IPAddress.TryParse(strServerIP, out var address))
        {
            m_ipaddrServer = address;
            m_nPort = nPort;
        }
    }

    public bool IsEnc { get => m_bIsEnc; set => m_bIsEnc = value; }

    /// <summary>The XOR key; null or empty leaves data unchanged. Starts as <see cref="ScrambleSettings.DefaultKey"/>.</summary>
    public byte[]? EncDecKey { get => m_encdeckey; set => m_encdeckey = value; }

    public AsyncCallback? FuncAsyncConnect { set => m_funcAsyncConnect = value; }

    public AsyncCallback? FuncAsyncDisconnect { set => m_funcAsyncDisconnect = value; }

    public AsyncCallback? FuncAsyncReceive { set => m_funcAsyncReceive = value; }

    public AsyncCallback? FuncAsyncSend { set => m_funcAsyncSend = value; }

    public ProcessPacket? FuncAnalyzeData { set => m_funcAnalyzeData = value; }

    public Socket? BaseSock => m_sock;

    /// <summary>State handed to the completions and the packet callback; this wrapper when none is set.</summary>
    public object? Param { set => m_asyncParam = value; }

    public EndPoint? RemoteEndPoint => Packet.RemoteEndPointOf(m_sock);

    /// <summary>Why the last connection failed or ended on an error (a refused length, a failing packet callback).</summary>
    public Exception? LastError => m_lastError;

    /// <summary>Bytes of a packet length that arrived split and are waiting for the rest.</summary>
    internal int PendingLengthBytes => m_nLengthBytes;

    /// <summary>
    /// Starts connecting. False without an address, with port 0, while a connection is open or
    /// being made, or when the attempt cannot start (see <see cref="LastError"/>).
    /// </summary>
    public bool ConnectToServer()
    {
        var address = m_ipaddrServer;
        if (address is null || m_nPort == 0)
            return false;
        m_funcAsyncConnect ??= OnConnect;

        Socket sock;
        lock (m_lock)
        {
            if (m_sock is not null)
                return false;
            sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            m_buff = new byte[InitialBufferSize];
            m_sock = sock;
        }

        try
        {
            sock.BeginConnect(address, m_nPort, m_connectCompleted, m_asyncParam);
            return true;
        }
        catch (Exception ex)
        {
            m_lastError = ex;
            Packet.Log("ServerSock: connect could not start: " + ex.Message);
            lock (m_lock)
            {
                if (m_sock == sock)
                    m_sock = null;
            }
            sock.Dispose();
            return false;
        }
    }

    /// <summary>Completes the connection and starts reading; a failed connection reaches the packet callback as a null buffer.</summary>
    public virtual void OnConnect(IAsyncResult ar)
    {
        var sock = m_sock;
        if (sock is null)
            return; // disconnected before the connection completed
        try
        {
            sock.EndConnect(ar);
        }
        catch (Exception ex)
        {
            ConnectFailed(sock, ex);
            return;
        }

        m_funcAsyncReceive ??= OnReceive;
        m_funcAnalyzeData ??= AnalyzePacket;
        m_asyncParam ??= this;
        lock (m_lock)
        {
            if (m_sock != sock)
                return;
            ResetReceiveState();
            StartRead(sock, 0, Packet.LengthSize);
        }
    }

    /// <summary>The default read completion.</summary>
    public virtual void OnReceive(IAsyncResult ar)
    {
        Socket? sock;
        ReadOutcome outcome;
        byte[] packet;
        lock (m_lock)
        {
            sock = m_sock;
            if (sock is null)
                return;
            int n;
            try
            {
                n = sock.EndReceive(ar);
            }
            catch (Exception)
            {
                n = 0; // a failed read ends the connection like a closed one
            }
            outcome = Advance(sock, n);
            packet = m_buff;
        }

        if (outcome == ReadOutcome.Ended)
        {
            Disconnect();
            return;
        }
        if (outcome == ReadOutcome.Pending)
            return;

        // Outside the lock, so that the owner may take its own locks or disconnect from here.
        (m_funcAnalyzeData ?? AnalyzePacket)(packet, m_asyncParam);

        lock (m_lock)
        {
            if (m_sock != sock)
                return;
            ResetReceiveState();
            StartRead(sock, 0, Packet.LengthSize);
        }
    }

    /// <summary>Sends one packet. With scrambling on, the caller's array is scrambled in place.</summary>
    public void SendData(byte[] data)
    {
        var sock = m_sock;
        if (sock is null || data is null || data.Length == 0)
            return;
        Packet.Send(sock, Packet.Outgoing(data, m_bIsEnc ? m_encdeckey : null), m_pendingSends, m_sendCompleted, sock);
    }

    /// <summary>The default send completion; errors are ignored.</summary>
    public virtual void OnSend(IAsyncResult ar)
    {
        try
        {
            (ar.AsyncState as Socket)?.EndSend(ar);
        }
        catch (Exception)
        {
            // A failed send shows up as a failed read on the same connection.
        }
    }

    /// <summary>Ends the connection gracefully; a second call does nothing.</summary>
    public void Disconnect()
    {
        Packet.Log("ServerSock :: Disconnect");
        Socket? taken;
        AsyncCallback completion;
        lock (m_lock)
        {
            taken = m_sock;
            if (taken is null)
                return;
            m_sock = null;
            completion = m_funcAsyncDisconnect ?? OnDisconnect;
        }
        Packet.Disconnect(taken, m_pendingSends, completion, m_asyncParam);
    }

    /// <summary>The default disconnect completion; <paramref name="ar"/> is null when the disconnect could not start. Errors are ignored.</summary>
    public virtual void OnDisconnect(IAsyncResult? ar) => Packet.EndDisconnect(ar);

    /// <summary>The default packet callback; does nothing.</summary>
    protected virtual void AnalyzePacket(byte[]? buff, object? param)
    {
    }

    private enum ReadOutcome
    {
        Pending,
        Ended,
        PacketComplete,
    }

    /// <summary>Under the lock: takes in n bytes and starts the next read unless a packet is complete or the connection ends.</summary>
    private ReadOutcome Advance(Socket sock, int n)
    {
        if (n <= 0)
            return ReadOutcome.Ended;
        if (m_nPacketLength == 0)
            return ReceiveLength(sock, n);

        m_nCurPacketLen += n;
        if (m_nCurPacketLen < m_nPacketLength)
        {
            StartRead(sock, m_nCurPacketLen, m_nPacketLength - m_nCurPacketLen);
            return ReadOutcome.Pending;
        }
        if (m_bIsEnc)
            Converter.Scramble(m_buff.AsSpan(0, m_nPacketLength), m_encdeckey);
        return ReadOutcome.PacketComplete;
    }

    /// <summary>Under the lock.</summary>
    private ReadOutcome ReceiveLength(Socket sock, int n)
    {
        m_nLengthBytes += n;
        if (m_nLengthBytes < Packet.LengthSize)
        {
            StartRead(sock, m_nLengthBytes, Packet.LengthSize - m_nLengthBytes); // a split length is collected
            return ReadOutcome.Pending;
        }
        m_nLengthBytes = 0;
        m_nPacketLength = BinaryPrimitives.ReadInt32LittleEndian(m_buff);
        if (m_nPacketLength == 0)
            return ReadOutcome.Ended; // a zero-byte read would follow, which is the end of the connection
        if (m_nPacketLength < 0)
            throw new InvalidDataException(LengthOutOfRangeError);
        if (m_buff.Length < m_nPacketLength)
        {
            if (m_nPacketLength > MAX_BUFFER_SIZE)
                throw new InvalidDataException(LengthOutOfRangeError);
            m_buff = new byte[m_nPacketLength]; // the buffer only grows
        }
        StartRead(sock, 0, m_nPacketLength);
        return ReadOutcome.Pending;
    }

    /// <summary>Under the lock.</summary>
    private void StartRead(Socket sock, int offset, int count)
    {
        try
        {
            sock.BeginReceive(m_buff, offset, count, SocketFlags.None, m_receiveCompleted, m_asyncParam ?? this);
        }
        catch (Exception ex)
        {
            if (m_sock == sock)
                Fail(ex);
        }
    }

    private void ResetReceiveState()
    {
        m_nPacketLength = 0;
        m_nCurPacketLen = 0;
        m_nLengthBytes = 0;
    }

    private void RunConnectCompletion(IAsyncResult ar)
    {
        try
        {
            (m_funcAsyncConnect ?? OnConnect)(ar);
        }
        catch (Exception ex)
        {
            var sock = m_sock;
            if (sock is not null)
                ConnectFailed(sock, ex);
        }
    }

    private void RunReceiveCompletion(IAsyncResult ar)
    {
        try
        {
            (m_funcAsyncReceive ?? OnReceive)(ar);
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    /// <summary>An error in the read completion ends the connection; the disconnect completion tells the owner.</summary>
    private void Fail(Exception ex)
    {
        m_lastError = ex;
        Packet.Log("ServerSock: " + ex.Message);
        Disconnect();
    }

    private void ConnectFailed(Socket sock, Exception ex)
    {
        lock (m_lock)
        {
            if (m_sock != sock)
                return; // the owner disconnected meanwhile
            m_sock = null;
        }
        sock.Dispose();
        m_lastError = ex;
        Packet.Log("ServerSock: connection failed: " + ex.Message);
        try
        {
            (m_funcAnalyzeData ?? AnalyzePacket)(null, m_asyncParam ?? this);
        }
        catch (Exception callbackError)
        {
            Packet.Log("ServerSock: packet callback failed on a failed connection: " + callbackError.Message);
        }
    }
}
