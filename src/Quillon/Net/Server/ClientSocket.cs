using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.Serialization;
using Quillon.Log;
using Quillon.Net.Message;

namespace Quillon.Net.Server;

/// <summary>
/// One accepted connection: rebuilds frames from the byte stream, decodes each into the message class
/// registered for its number and calls the subclass's <c>OnReceiveMessage</c> for exactly that class.
/// Sends hand whole frames to one send queue, so frames never interleave on the wire.
/// </summary>
public abstract class ClientSocket
{
    public const int ReceiveBufferSize = 4096;
    public const int MaxFrameLength = FrameEncoder.MaxFrameLength;
    /// <summary>A frame must hold its 4-byte length and the 2-byte message number.</summary>
    public const int MinFrameLength = 6;
    /// <summary>Frames waiting for a peer that does not read; past this the connection is closed.</summary>
    public const int MaxPendingSendBytes = 256 * 1024;

    private const int KeepAliveIdleSeconds = 60;
    private const int KeepAliveIntervalSeconds = 10;
    private const int KeepAliveProbes = 3;

    private static long s_lastSessionId;

    private readonly Socket m_sock;
    private ServerSocket? m_server;
    private readonly byte[] m_abReceiveBuffer;
    // The frame being reassembled; a large frame's room is given back once it is done.
    private readonly FrameDecoder m_decoder = new(MaxFrameLength, ReceiveBufferSize);
    private readonly Dictionary<short, Type> m_msgTypes;
    private readonly long m_sessionid;
    private readonly string m_remoteAddress;
    private readonly IPAddress? m_localAddress;

    private int m_closed;

    private readonly object m_sendLock = new();
    private readonly Queue<byte[]> m_sendQueue = new();
    private int m_pendingSendBytes;
    private bool m_sending;

    protected ClientSocket(Socket sock, ServerSocket server)
    {
        m_sock = sock;
        m_server = server;
        // A process-wide counter: ids never repeat while the process runs, so no two connected clients share one.
        m_sessionid = Interlocked.Increment(ref s_lastSessionId);
        m_msgTypes = [];
        m_remoteAddress = DescribeRemote(sock);
        m_localAddress = LocalAddressOf(sock);
        try
        {
            m_sock.NoDelay = true;
            // A peer that vanished without closing (power loss, a dropped network) would otherwise hold its
            // connection, and a login tied to it, for ever; keep-alive probes find it within about 90 s.
            m_sock.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            m_sock.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, KeepAliveIdleSeconds);
            m_sock.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, KeepAliveIntervalSeconds);
            m_sock.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, KeepAliveProbes);
        }
        catch (SocketException)
        {
            // The peer may already be gone (the first read will notice), or the platform lacks an option.
        }
        catch (PlatformNotSupportedException)
        {
        }
        m_abReceiveBuffer = new byte[ReceiveBufferSize];
#pragma warning disable CA2214 // Registration is the one job of the override and needs no state of the subclass.
        RegisterMessages();
#pragma warning restore CA2214
    }

    /// <summary>The peer as "address:port".</summary>
    public string RemoteAddress => m_remoteAddress;

    public long SessionId => m_sessionid;

    /// <summary>The local address the peer reached this server on (IPv4), if the socket still knew it.</summary>
    public IPAddress? LocalAddress => m_localAddress;

    /// <summary>True once <see cref="Close"/> has run.</summary>
    public bool IsClosed => Volatile.Read(ref m_closed) != 0;

    /// <summary>Binds the numbers this connection understands; runs from the base constructor.</summary>
    protected virtual void RegisterMessages() { }

    public void RegisterMessage(short msgtype, Type msgclass)
    {
        ArgumentNullException.ThrowIfNull(msgclass);
        m_msgTypes[msgtype] = msgclass;
    }

    /// <summary>Starts one read of up to 4096 bytes into the receive array.</summary>
    public void SetupRecieveCallback(AsyncCallback ac) =>
        m_sock.BeginReceive(m_abReceiveBuffer, 0, m_abReceiveBuffer.Length, SocketFlags.None, ac, this);

    /// <summary>Completes a read: the bytes read, or null when the peer closed or the read failed.</summary>
    public byte[]? CopyRecievedData(IAsyncResult ar)
    {
        try
        {
            int n = m_sock.EndReceive(ar);
            return n <= 0 ? null : m_abReceiveBuffer.AsSpan(0, n).ToArray();
        }
        catch (Exception)
        {
            return null;
        }
    }

    public void SendMessage(NetMessage msg)
    {
        byte[]? frame = BuildFrame(msg);
        if (frame is not null)
            SendFrame(frame);
    }

    /// <summary>Frames a message: length, number, fields. Null (and a log line) when it can't be encoded.</summary>
    internal static byte[]? BuildFrame(NetMessage msg)
    {
        try
        {
            return FrameEncoder.Encode(msg);
        }
        catch (SerializationException ex)
        {
            TraceLogger.Instance().PrintExceptionLog("[ClientSocket::Send] Failed to serialize.", ex);
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("[ClientSocket::Send]", ex);
        }
        return null;
    }

    internal void SendFrame(byte[] frame)
    {
        bool start = false;
        bool overflow = false;
        lock (m_sendLock)
        {
            if (IsClosed)
                return;
            if (m_pendingSendBytes + frame.Length > MaxPendingSendBytes)
            {
                overflow = true;
            }
            else
            {
                m_sendQueue.Enqueue(frame);
                m_pendingSendBytes += frame.Length;
                if (!m_sending)
                    m_sending = start = true;
            }
        }
        if (overflow)
        {
            TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
                "[ClientSocket::Send] {0} reads too slowly: more than {1} bytes wait; closing.", m_remoteAddress, MaxPendingSendBytes));
            Close();
        }
        else if (start)
        {
            _ = SendQueuedAsync();
        }
    }

    private async Task SendQueuedAsync()
    {
        try
        {
            while (true)
            {
                byte[] frame;
                lock (m_sendLock)
                {
                    if (m_sendQueue.Count == 0 || IsClosed)
                    {
                        m_sending = false;
                        return;
                    }
                    frame = m_sendQueue.Peek();
                }
                int sent = 0;
                while (sent < frame.Length)
                    sent += await m_sock.SendAsync(frame.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                lock (m_sendLock)
                {
                    m_sendQueue.Dequeue();
                    m_pendingSendBytes -= frame.Length;
                }
            }
        }
        catch (Exception ex)
        {
            lock (m_sendLock)
                m_sending = false;
            if (!IsClosed)
            {
                TraceLogger.Instance().PrintExceptionLog("[ClientSocket::SendCallback]", ex);
                Close();
            }
        }
    }

    /// <summary>Feeds received bytes to the frame reassembly; dispatches every completed frame.</summary>
    public void OnRecievedData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        OnRecievedData(data.AsSpan());
    }

    internal void OnRecievedData(ReadOnlySpan<byte> data)
    {
        int offset = 0;
        try
        {
            while (offset < data.Length && !IsClosed)
            {
                FrameReadResult result = m_decoder.Read(data, ref offset);
                if (result == FrameReadResult.Frame)
                    Dispatch();
                else if (result == FrameReadResult.Error)
                    throw new InvalidDataException(m_decoder.ErrorText);
            }
        }
        catch (Exception ex)
        {
            // A stream whose framing is lost can't be read on: drop this client.
            TraceLogger.Instance().PrintExceptionLog("ClientSocket::OnRecievedData", ex);
            m_decoder.Reset();
            Close();
        }
    }

    /// <summary>True while bytes of an unfinished frame are held. Safe from any thread.</summary>
    public bool HasPartialFrame => m_decoder.HasPartialFrame;

    private void Dispatch()
    {
        try
        {
            short number = NetMessage.ReadMessage<NetMessage>(m_decoder.MessageReader()).MessageType;
            if (!m_msgTypes.TryGetValue(number, out Type? msgclass))
            {
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
                    "ClientSocket 오브젝트에 메시지[{0}]를 등록하지 않았습니다. 생성자에서 RegisterMessage메서드를 이용하여 메시지를 등록해야 합니다.",
                    number));
                return;
            }

            NetMessage message = NetMessage.ReadMessage(msgclass, m_decoder.MessageReader());

            Action<ClientSocket, NetMessage>? handler = ReceiveHandlers<ClientSocket>.Find(GetType(), msgclass);
            if (handler is null)
            {
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
                    "ClientSocket 오브젝트에 메시지[{0}]에 대한 처리부를 정의하지 않았습니다. public void OnReceiveMessage({1})형식으로 메서드를 정의해야 합니다.",
                    number, msgclass.Name));
                return;
            }
            handler(this, message);
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("ClientSocket::OnRecievedData 파켓처리중 에러", ex);
        }
    }

    /// <summary>Leaves the server's map (once) and closes the connection.</summary>
    public virtual void Close()
    {
        bool first = Interlocked.Exchange(ref m_closed, 1) == 0;
        ServerSocket? server = Interlocked.Exchange(ref m_server, null);
        server?.OnClientClose(this);
        lock (m_sendLock)
        {
            m_sendQueue.Clear();
            m_pendingSendBytes = 0;
        }
        try
        {
            m_sock.Close();
        }
        catch (Exception)
        {
            // Closing a socket that is already gone has nothing left to report.
        }
        if (first)
        {
            try
            {
                OnClosed();
            }
            catch (Exception ex)
            {
                TraceLogger.Instance().PrintExceptionLog("ClientSocket::Close", ex);
            }
        }
    }

    /// <summary>Runs once, after the first <see cref="Close"/>, on whichever thread closed the connection.</summary>
    protected virtual void OnClosed() { }

    private static IPAddress? LocalAddressOf(Socket sock)
    {
        try
        {
            if (sock.LocalEndPoint is IPEndPoint ep)
                return ep.Address.IsIPv4MappedToIPv6 ? ep.Address.MapToIPv4() : ep.Address;
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        return null;
    }

    private static string DescribeRemote(Socket sock)
    {
        try
        {
            if (sock.RemoteEndPoint is IPEndPoint ep)
            {
                IPAddress address = ep.Address.IsIPv4MappedToIPv6 ? ep.Address.MapToIPv4() : ep.Address;
                return string.Create(CultureInfo.InvariantCulture, $"{address}:{ep.Port}");
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        return "unknown:0";
    }
}
