using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Telvar.Net;

/// <summary>
/// Wraps an already connected TCP socket (typically one a server accepted) so that its owner sends
/// and receives whole length-prefixed packets, optionally XOR-scrambled, and answers the socket
/// policy request of browser plug-in clients. The owner calls <see cref="BeginReceive"/> once;
/// every packet then reaches <see cref="FuncAnalyzeData"/> on a network thread, and the end of
/// the connection reaches it once as a null buffer.
/// </summary>
public class ClientSock
{
    internal const string ReadBeyondBufferError = "OnReceive(): 수신된 자료가 완충기크기를 벗어납니다.";
    internal const string BadLengthError = "OnReceive(): 수신된 자료형식이 맞지 않습니다. 수신자료길이값 틀림";
    internal const string LengthOverBufferError = "OnReceive(): 보내온 자료길이값이 완충기크기를 초과합니다.";

    private const int DefaultBufferSize = 1024;
    private const int PolicyRequestSize = 23;
    private static ReadOnlySpan<byte> PolicyPrefix => "<pol"u8;
    private static ReadOnlySpan<byte> PolicyRequest => "<policy-file-request/>"u8;
    private static readonly byte[] s_policyAnswer =
        [.. "<?xml version='1.0' encoding='utf-8'?><cross-domain-policy><allow-access-from domain='*' to-ports='*' /></cross-domain-policy>"u8, 0];

    private volatile Socket? m_sock;
    private readonly int m_nMaxBuffSize;
    private readonly byte[] m_databuff;
    protected int m_nCurBuffSize = -1;
    protected int m_nDataSize;
    private bool m_bIsEnc;
    private byte[]? m_encdeckey = ScrambleSettings.DefaultKey;
    private DateTime m_connectedTime = DateTime.Now;
    private DateTime m_lastReceivedTime = DateTime.Now;
    private AsyncCallback? m_funcAsyncReceive;
    private AsyncCallback? m_funcAsyncDisconnect;
    private AsyncCallback? m_funcAsyncSend;
    private object? m_asyncParam;
    private ProcessPacket? m_funcAnalyzeData;

    private readonly Lock m_lock = new();
    private readonly AsyncCallback m_receiveCompleted;
    private readonly AsyncCallback m_sendCompleted;
    private readonly PendingSends m_pendingSends = new();
    private int m_nLengthBytes;
    private int m_endReported;
    private volatile Exception? m_lastError;

    public ClientSock(Socket sock)
        : this(sock, DefaultBufferSize)
    {
    }

    public ClientSock(Socket sock, int nBuffSize)
        : this(sock, nBuffSize, null)
    {
    }

    public ClientSock(Socket sock, int nBuffSize, AsyncCallback? func)
        : this(sock, nBuffSize, func, sock)
    {
    }

    /// <param name="nBuffSize">Receive buffer size, the largest payload accepted; at least the 4 length bytes.</param>
    public ClientSock(Socket sock, int nBuffSize, AsyncCallback? func, object? param)
    {
        ArgumentNullException.ThrowIfNull(sock);
        ArgumentOutOfRangeException.ThrowIfLessThan(nBuffSize, Packet.LengthSize);
        m_sock = sock;
        m_nMaxBuffSize = nBuffSize;
        m_databuff = new byte[nBuffSize];
        m_funcAsyncReceive = func;
        m_asyncParam = param;
        m_receiveCompleted = ar => Packet.Dispatch(ar, RunReceiveCompletion);
        m_sendCompleted = ar => Packet.SendCompleted(m_funcAsyncSend ?? OnSend, ar, m_pendingSends);
    }

    public bool IsEnc { get => m_bIsEnc; set => m_bIsEnc = value; }

    /// <summary>The XOR key; null or empty leaves data unchanged. Starts as <see cref="ScrambleSettings.DefaultKey"/>.</summary>
    public byte[]? EncDecKey { get => m_encdeckey; set => m_encdeckey = value; }

    public DateTime ConnectedTime => m_connectedTime;

    public AsyncCallback? FuncAsyncReceive { set => m_funcAsyncReceive = value; }

    public AsyncCallback? FuncAsyncDisconnect { set => m_funcAsyncDisconnect = value; }

    public AsyncCallback? FuncAsyncSend { set => m_funcAsyncSend = value; }

    /// <summary>State handed to every completion and to the packet callback.</summary>
    public object? Param { set => m_asyncParam = value; }

    public ProcessPacket? FuncAnalyzeData { set => m_funcAnalyzeData = value; }

    public Socket? BaseSock => m_sock;

    public EndPoint? RemoteEndPoint => Packet.RemoteEndPointOf(m_sock);

    /// <summary>Whole seconds since data last arrived.</summary>
    public int ConnectionDeadSeconds => (int)(DateTime.Now - m_lastReceivedTime).TotalSeconds;

    /// <summary>Why the connection ended, when it ended on an error (a refused length, a failed read, a failing packet callback).</summary>
    public Exception? LastError => m_lastError;

    /// <summary>Bytes of a packet length that arrived split and are waiting for the rest.</summary>
    internal int PendingLengthBytes => m_nLengthBytes;

    /// <summary>Starts the next read: a length, or the rest of the current payload.</summary>
    public void BeginReceive()
    {
        var now = DateTime.Now;
        m_connectedTime = now;
        m_lastReceivedTime = now;
        m_funcAsyncReceive ??= OnReceive;
        var sock = m_sock;
        if (sock is null)
            return;

        int offset, count;
        if (m_nCurBuffSize == -1)
        {
            offset = m_nLengthBytes;
            count = Packet.LengthSize - m_nLengthBytes;
        }
        else
        {
            var remaining = m_nDataSize - m_nCurBuffSize;
            if (remaining < 0)
                return;
            if (remaining == 0)
            {
                // An empty packet is skipped, not delivered.
                ResetReceiveState();
                offset = 0;
                count = Packet.LengthSize;
            }
            else
            {
                offset = m_nCurBuffSize;
                count = Math.Min(remaining, m_nMaxBuffSize);
            }
        }

        try
        {
            sock.BeginReceive(m_databuff, offset, count, SocketFlags.None, m_receiveCompleted, m_asyncParam);
        }
        catch (Exception ex)
        {
            // Not raised to the caller; unless Close took the socket meanwhile, the connection is broken.
            if (m_sock == sock)
                EndConnection(ex);
        }
    }

    /// <summary>The default read completion.</summary>
    public virtual void OnReceive(IAsyncResult ar)
    {
        var sock = m_sock;
        if (sock is null)
            return;
        m_lastReceivedTime = DateTime.Now;
        int n;
        try
        {
            n = sock.EndReceive(ar);
        }
        catch (Exception)
        {
            if (m_sock is null)
                return; // closed by the owner while the read was pending
            n = 0;
        }

        if (n == 0)
        {
            ResetReceiveState();
            EndConnection(null);
            return;
        }
        if (n > m_nMaxBuffSize)
            throw new InvalidDataException(ReadBeyondBufferError);

        if (m_nCurBuffSize == -1)
            ReceiveLength(n);
        else
            ReceivePayload(n);
    }

    /// <summary>Sends one packet. With scrambling on, the caller's array is scrambled in place.</summary>
    public void SendData(byte[] data)
    {
        var sock = m_sock;
        if (sock is null || data is null || data.Length == 0)
            return;
        Send(sock, Packet.Outgoing(data, m_bIsEnc ? m_encdeckey : null));
    }

    /// <summary>The default send completion; errors are ignored.</summary>
    public virtual void OnSend(IAsyncResult ar)
    {
        try
        {
            m_sock?.EndSend(ar);
        }
        catch (Exception)
        {
            // A failed send shows up as a failed read on the same connection.
        }
    }

    /// <summary>Ends the connection gracefully; a second call does nothing.</summary>
    public void Close()
    {
        Socket? taken;
        AsyncCallback completion;
        lock (m_lock)
        {
            taken = m_sock;
            if (taken is null)
                return;
            m_sock = null;
            completion = m_funcAsyncDisconnect ?? OnClose;
        }
        Packet.Disconnect(taken, m_pendingSends, completion, m_asyncParam);
    }

    /// <summary>The default disconnect completion; <paramref name="ar"/> is null when the disconnect could not start. Errors are ignored.</summary>
    public virtual void OnClose(IAsyncResult? ar) => Packet.EndDisconnect(ar);

    private void RunReceiveCompletion(IAsyncResult ar)
    {
        try
        {
            (m_funcAsyncReceive ?? OnReceive)(ar);
        }
        catch (Exception ex)
        {
            EndConnection(ex);
        }
    }

    private void ReceiveLength(int n)
    {
        m_nLengthBytes += n;
        if (m_nLengthBytes < Packet.LengthSize)
        {
            BeginReceive(); // a length split across reads is collected, not refused
            return;
        }
        m_nLengthBytes = 0;

        if (m_databuff.AsSpan(0, Packet.LengthSize).SequenceEqual(PolicyPrefix))
        {
            m_nDataSize = PolicyRequestSize;
            m_nCurBuffSize = Packet.LengthSize;
        }
        else
        {
            m_nDataSize = BinaryPrimitives.ReadInt32LittleEndian(m_databuff);
            m_nCurBuffSize = 0; // the payload overwrites the length bytes
        }

        if (m_nDataSize > m_nMaxBuffSize)
            throw new InvalidDataException(LengthOverBufferError);
        if (m_nDataSize < 0)
            throw new InvalidDataException(BadLengthError);
        BeginReceive();
    }

    private void ReceivePayload(int n)
    {
        m_nCurBuffSize = Math.Min(m_nCurBuffSize + n, m_nMaxBuffSize);
        if (m_nCurBuffSize < m_nDataSize)
        {
            BeginReceive();
            return;
        }

        if (m_nDataSize == PolicyRequestSize && m_databuff.AsSpan(0, PolicyRequest.Length).SequenceEqual(PolicyRequest))
        {
            var sock = m_sock;
            if (sock is not null)
                Send(sock, s_policyAnswer);
        }
        else
        {
            if (m_bIsEnc)
                Converter.Scramble(m_databuff.AsSpan(0, m_nDataSize), m_encdeckey);
            m_funcAnalyzeData?.Invoke(m_databuff, m_asyncParam);
        }

        ResetReceiveState();
        BeginReceive();
    }

    private void Send(Socket sock, byte[] bytes) => Packet.Send(sock, bytes, m_pendingSends, m_sendCompleted, m_asyncParam);

    private void ResetReceiveState()
    {
        m_nCurBuffSize = -1;
        m_nDataSize = 0;
        m_nLengthBytes = 0;
    }

    /// <summary>Closes the connection and tells the owner, once, with a null buffer.</summary>
    private void EndConnection(Exception? error)
    {
        if (error is not null)
        {
            m_lastError = error;
            Packet.Log("ClientSock: " + error.Message);
        }
        Close();
        if (Interlocked.Exchange(ref m_endReported, 1) != 0)
            return;
        try
        {
            m_funcAnalyzeData?.Invoke(null, m_asyncParam);
        }
        catch (Exception ex)
        {
            Packet.Log("ClientSock: packet callback failed at the end of the connection: " + ex.Message);
        }
    }
}
