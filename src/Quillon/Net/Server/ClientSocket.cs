using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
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

    // The numbers each kind of connection understands, registered by the first connection of the kind and
    // shared by the later ones (a server accepts many), until one of them registers more for itself.
    private static readonly ConcurrentDictionary<Type, Dictionary<short, Type>> s_registries = new();

    private readonly Socket m_sock;
    private ServerSocket? m_server;
    // Taken from the shared pool only while a read that found data is under way, and given back once its
    // bytes are reassembled: a connection that waits for its peer holds no receive array, and a flood of
    // short-lived connections reuses the same few arrays.
    private byte[]? m_abReceiveBuffer;
    private readonly Action m_continueReceiving;
    private ValueTask<int> m_pendingRead;
    // False while the pending read waits for data without a buffer; true while it reads into m_abReceiveBuffer.
    private bool m_readingData;
    // The frame being reassembled; a large frame's room is given back once it is done.
    private readonly FrameDecoder m_decoder = new(MaxFrameLength, ReceiveBufferSize);
    private Dictionary<short, Type> m_msgTypes;
    // True while m_msgTypes may be another connection's too: it is copied before it changes.
    private bool m_sharedTypes;
    private readonly long m_sessionid;
    private readonly string m_remoteAddress;
    private readonly IPAddress? m_localAddress;
    private readonly RepeatedEntryFilter m_repeats = new();
    private volatile string m_logPeer;

    private int m_closed;

    private readonly IPAddress? m_remoteIp;
    private readonly TimeProvider m_clock;
    private readonly DateTimeOffset m_acceptedAt;
    private readonly ConnectionLimits m_limits;
    private long m_partialSinceTicks;
    private int m_badFrames;
    private int m_loggedIn;
    private int m_admitted;

    private FrameSender m_sender;
    // Set once a TLS handshake has completed; reads and writes then go through it.
    private volatile SslStream? m_tls;

    protected ClientSocket(Socket sock, ServerSocket server)
    {
        m_sock = sock;
        m_sender = new FrameSender(sock, () => IsClosed, SendFailed, MaxPendingSendBytes);
        m_server = server;
        // A process-wide counter: ids never repeat while the process runs, so no two connected clients share one.
        m_sessionid = Interlocked.Increment(ref s_lastSessionId);
        m_msgTypes = s_registries.TryGetValue(GetType(), out Dictionary<short, Type>? known) ? known : [];
        m_sharedTypes = known is not null;
        m_remoteAddress = DescribeRemote(sock);
        m_remoteIp = RemoteAddressOf(sock);
        m_limits = server?.Limits ?? ConnectionLimits.Default;
        m_clock = m_limits.Clock;
        m_acceptedAt = m_clock.GetUtcNow();
        m_logPeer = "[" + m_remoteAddress + "]";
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
        m_continueReceiving = ReceiveInPlace;
        if (known is null)
        {
#pragma warning disable CA2214 // Registration is the one job of the override and needs no state of the subclass.
            RegisterMessages();
#pragma warning restore CA2214
            s_registries.TryAdd(GetType(), m_msgTypes);
            m_sharedTypes = true;
        }
    }

    /// <summary>The peer as "address:port".</summary>
    public string RemoteAddress => m_remoteAddress;

    public long SessionId => m_sessionid;

    /// <summary>The local address the peer reached this server on (IPv4), if the socket still knew it.</summary>
    public IPAddress? LocalAddress => m_localAddress;

    /// <summary>How this connection's log lines name it: "[address:port]", and once logged in
    /// "[address:port account]".</summary>
    public string LogPeer => m_logPeer;

    /// <summary>Names the account in every later log line of this connection.</summary>
    protected void SetLogAccount(string account) => m_logPeer = "[" + m_remoteAddress + " " + LogText.Clean(account) + "]";

    /// <summary>Logs one line about this connection, its peer first.</summary>
    public void Log(LOG_EVENT evt, string text) => TraceLogger.Instance().PrintLog(evt, m_logPeer + " " + text);

    /// <summary>Logs the first line of <paramref name="kind"/> for this connection; repeats are counted and
    /// summarised later ("… and 8,412 more like it").</summary>
    public void LogRepeatable(LOG_EVENT evt, string kind, string text)
    {
        if (m_repeats.ShouldLog(kind, evt))
            Log(evt, text);
    }

    /// <summary>As <see cref="LogRepeatable(LOG_EVENT, string, string)"/>, building the text only for the entry
    /// that is written: a repeat costs a count and nothing more.</summary>
    public void LogRepeatable<TState>(LOG_EVENT evt, string kind, TState state, Func<TState, string> text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (m_repeats.ShouldLog(kind, evt))
            Log(evt, text(state));
    }

    /// <summary>Logs an error of <paramref name="kind"/> with its exception, the first time for this
    /// connection; repeats are counted and summarised later. A reset by the peer is how many clients
    /// close (the player's client does so when it moves on to the game server), so it is written as
    /// information, not as an error.</summary>
    public void LogRepeatableException(string kind, Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        LOG_EVENT level = IsResetByPeer(ex) ? LOG_EVENT.LOG_INFO : LOG_EVENT.LOG_ERROR;
        if (m_repeats.ShouldLog(kind + " (" + ex.GetType().Name + ")", level))
            TraceLogger.Instance().PrintLog(level, TraceLogger.FormatException(m_logPeer + " " + kind, ex));
    }

    /// <summary>True for a read or write that failed because the peer reset the connection, directly or
    /// under a stream (TLS) that wraps the socket's error.</summary>
    internal static bool IsResetByPeer(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.ConnectionReset })
                return true;
        }
        return false;
    }

    /// <summary>Writes one summary line per kind of entry repeated since the last summary, at the level of
    /// the entries it sums.</summary>
    public void LogRepeatSummaries()
    {
        foreach ((string kind, long repeats, LOG_EVENT level) in m_repeats.TakeSummaries())
            Log(level, string.Create(CultureInfo.InvariantCulture, $"{kind} \u2026 and {repeats:N0} more like it"));
    }

    /// <summary>The peer's address (IPv4 where it was a mapped one), if the socket still knew it.</summary>
    internal IPAddress? RemoteIP => m_remoteIp;

    /// <summary>True once the subclass has marked a successful login.</summary>
    public bool IsLoggedIn => Volatile.Read(ref m_loggedIn) != 0;

    /// <summary>A login succeeded: the login time-out no longer applies.</summary>
    protected void MarkLoggedIn() => Volatile.Write(ref m_loggedIn, 1);

    /// <summary>True while part of a frame has arrived and the rest has not.</summary>
    internal bool HasPartialFrame => m_decoder.HasPartialFrame;

    /// <summary>Counted in the listener's admission figures; released once when it closes.</summary>
    internal void MarkAdmitted() => Volatile.Write(ref m_admitted, 1);

    internal bool TakeAdmission() => Interlocked.Exchange(ref m_admitted, 0) != 0;

    /// <summary>True once the read loop has started the clock of an unfinished frame (a moment after
    /// <see cref="HasPartialFrame"/> turns true).</summary>
    internal bool IsTimingPartialFrame => Volatile.Read(ref m_partialSinceTicks) != 0;

    /// <summary>Called by the read loop after each chunk: starts or ends the clock of an unfinished frame.</summary>
    internal void NoteFrameState()
    {
        if (!HasPartialFrame)
            Volatile.Write(ref m_partialSinceTicks, 0);
        else if (Volatile.Read(ref m_partialSinceTicks) == 0)
            Volatile.Write(ref m_partialSinceTicks, m_clock.GetUtcNow().UtcTicks);
    }

    /// <summary>Closes the connection when it has not logged in in time or has held an unfinished frame
    /// too long; true when it did.</summary>
    internal bool CloseIfOverdue(DateTimeOffset now)
    {
        if (IsClosed)
            return false;
        string? why = null;
        if (!IsLoggedIn && now - m_acceptedAt >= m_limits.LoginTimeout)
            why = string.Format(CultureInfo.InvariantCulture, "closed: not logged in within {0:0.#} s", m_limits.LoginTimeout.TotalSeconds);
        long partialSince = Volatile.Read(ref m_partialSinceTicks);
        if (why is null && partialSince != 0 && now.UtcTicks - partialSince >= m_limits.FrameTimeout.Ticks)
            why = string.Format(CultureInfo.InvariantCulture, "closed: an unfinished frame held for {0:0.#} s", m_limits.FrameTimeout.TotalSeconds);
        if (why is null)
            return false;
        Log(LOG_EVENT.LOG_INFO, why);
        Close();
        return true;
    }

    /// <summary>One more undecodable or unknown frame; the last one the budget allows closes the connection.</summary>
    private void CountBadFrame()
    {
        int bad = Interlocked.Increment(ref m_badFrames);
        if (bad < m_limits.MaxBadFrames || IsClosed)
            return;
        Log(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture, "closed after {0} undecodable or unknown frames", bad));
        Volatile.Read(ref m_server)?.OnClosedForBadFrames(m_remoteIp);
        Close();
    }

    /// <summary>True once <see cref="Close"/> has run.</summary>
    public bool IsClosed => Volatile.Read(ref m_closed) != 0;

    /// <summary>Binds the numbers this connection understands; runs from the base constructor.</summary>
    protected virtual void RegisterMessages() { }

    public void RegisterMessage(short msgtype, Type msgclass)
    {
        ArgumentNullException.ThrowIfNull(msgclass);
        if (m_sharedTypes)
        {
            m_msgTypes = new Dictionary<short, Type>(m_msgTypes);
            m_sharedTypes = false;
        }
        m_msgTypes[msgtype] = msgclass;
    }

    /// <summary>Starts one read of up to 4096 bytes into the receive array, taken from the pool for it.</summary>
    public void SetupRecieveCallback(AsyncCallback ac)
    {
        byte[] buffer = m_abReceiveBuffer ??= ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
        if (m_tls is { } tls)
            tls.BeginRead(buffer, 0, ReceiveBufferSize, ac, this);
        else
            m_sock.BeginReceive(buffer, 0, ReceiveBufferSize, SocketFlags.None, ac, this);
    }

    /// <summary>True while this connection holds a receive array.</summary>
    internal bool HoldsReceiveBuffer => Volatile.Read(ref m_abReceiveBuffer) is not null;

    /// <summary>Gives the receive array back to the pool; only once no read into it is under way.</summary>
    internal void ReleaseReceiveBuffer()
    {
        byte[]? buffer = Interlocked.Exchange(ref m_abReceiveBuffer, null);
        if (buffer is not null)
            ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>
    /// Starts this connection's read loop: wait until the peer has sent something, without a buffer, then read
    /// what is there into a pooled array, reassemble and dispatch it, give the array back and wait again. A
    /// read that completes at once is carried on in the same loop, so nothing nests; one that has to wait
    /// carries on from its completion. What the handlers send for one chunk leaves in one write per connection.
    /// </summary>
    internal void StartReceiving()
    {
        try
        {
            m_readingData = false;
            m_pendingRead = WaitForData();
        }
        catch (Exception ex)
        {
            ReceiveFailed(ex);
            return;
        }
        ReceiveInPlace();
    }

    private ValueTask<int> WaitForData() => m_tls is { } tls
        ? tls.ReadAsync(Memory<byte>.Empty)
        : m_sock.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None);

    private ValueTask<int> ReadData(byte[] buffer) => m_tls is { } tls
        ? tls.ReadAsync(buffer.AsMemory(0, ReceiveBufferSize))
        : m_sock.ReceiveAsync(buffer.AsMemory(0, ReceiveBufferSize), SocketFlags.None);

    // Kept out of line: it is the frame of the read loop on a completion thread's stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReceiveInPlace()
    {
        try
        {
            while (true)
            {
                if (!m_pendingRead.IsCompleted)
                {
                    m_pendingRead.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(m_continueReceiving);
                    return;
                }
                int count = m_pendingRead.GetAwaiter().GetResult();
                m_pendingRead = default;
                if (!m_readingData)
                {
                    // Data (or the end of the stream) is there: read it into an array for this chunk only.
                    if (IsClosed)
                        return;
                    byte[] buffer = ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
                    Volatile.Write(ref m_abReceiveBuffer, buffer);
                    m_readingData = true;
                    m_pendingRead = ReadData(buffer);
                    continue;
                }
                if (count <= 0)
                {
                    ReleaseReceiveBuffer();
                    Close();
                    return;
                }
                SendBurst.Begin();
                try
                {
                    OnRecievedData(m_abReceiveBuffer.AsSpan(0, count));
                }
                finally
                {
                    SendBurst.End();
                }
                ReleaseReceiveBuffer();
                NoteFrameState();
                if (IsClosed)
                    return;
                m_readingData = false;
                m_pendingRead = WaitForData();
            }
        }
        catch (Exception ex)
        {
            ReceiveFailed(ex);
        }
    }

    /// <summary>A read failed or could not start: the array is no longer read into; the connection closes.</summary>
    private void ReceiveFailed(Exception ex)
    {
        m_pendingRead = default;
        ReleaseReceiveBuffer();
        if (!IsClosed && ex is not ObjectDisposedException)
            LogRepeatableException("ServerSocket::OnRecievedData", ex);
        Close();
    }

    /// <summary>The socket, for a TLS handshake before the first read.</summary>
    internal Socket Socket => m_sock;

    /// <summary>From now on the connection reads and writes through <paramref name="tls"/>, whose
    /// handshake has completed; called before the first read, while nothing has been sent.</summary>
    internal void UseTls(SslStream tls)
    {
        m_sender = new FrameSender(async bytes =>
        {
            await tls.WriteAsync(bytes).ConfigureAwait(false);
            return bytes.Length;
        }, () => IsClosed, SendFailed, MaxPendingSendBytes);
        m_tls = tls;
    }

    /// <summary>Completes a read: the bytes read, or null when the peer closed or the read failed.</summary>
    public byte[]? CopyRecievedData(IAsyncResult ar)
    {
        int n = EndReceive(ar);
        byte[]? copy = n <= 0 ? null : ReceivedBytes(n).ToArray();
        ReleaseReceiveBuffer();
        return copy;
    }

    /// <summary>Completes a read: the number of bytes now at the start of the receive array, or 0 when the
    /// peer closed or the read failed.</summary>
    internal int EndReceive(IAsyncResult ar)
    {
        try
        {
            return Math.Max(0, m_tls is { } tls ? tls.EndRead(ar) : m_sock.EndReceive(ar));
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>The first <paramref name="count"/> bytes of the receive array, valid until the next read starts.</summary>
    internal ReadOnlySpan<byte> ReceivedBytes(int count) => m_abReceiveBuffer.AsSpan(0, count);

    public void SendMessage(NetMessage msg)
    {
        byte[]? frame = BuildFrame(msg);
        if (frame is not null)
            SendFrame(frame);
    }

    /// <summary>Frames a message: length, number, fields. Null (and a log line) when it can't be encoded.</summary>
    public static byte[]? BuildFrame(NetMessage msg)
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

    /// <summary>
    /// Queues an already framed message (from <see cref="BuildFrame"/>); the same array may go to any
    /// number of connections, so a message for many is encoded once. A peer that lets more than
    /// <see cref="MaxPendingSendBytes"/> wait is closed.
    /// </summary>
    public void SendFrame(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (IsClosed)
            return;
        if (m_sender.Send(frame))
            return;
        Log(LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
            "[ClientSocket::Send] reads too slowly: more than {0} bytes wait; closing.", MaxPendingSendBytes));
        Close();
    }

    private void SendFailed(Exception ex)
    {
        LogRepeatableException("[ClientSocket::SendCallback]", ex);
        Close();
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
                {
                    Dispatch();
                }
                else if (result == FrameReadResult.Error)
                {
                    // Reported like a thrown error, without the cost of throwing one: a flood of such
                    // connections would spend its time walking stacks.
                    FramingLost(new InvalidDataException(m_decoder.ErrorText));
                    return;
                }
            }
        }
        catch (Exception ex)
        {
            FramingLost(ex);
        }
    }

    /// <summary>A stream whose framing is lost can't be read on: drop this client.</summary>
    private void FramingLost(Exception ex)
    {
        LogRepeatableException("ClientSocket::OnRecievedData", ex);
        m_decoder.Reset();
        if (!IsClosed)
            Volatile.Read(ref m_server)?.OnClosedForBadFrames(m_remoteIp);
        Close();
    }

    private void Dispatch()
    {
        short number;
        Type? msgclass;
        NetMessage message;
        try
        {
            number = NetMessage.ReadMessage<NetMessage>(m_decoder.MessageReader()).MessageType;
            if (!m_msgTypes.TryGetValue(number, out msgclass))
            {
                LogRepeatable(LOG_EVENT.LOG_ERROR, "ClientSocket 오브젝트에 메시지[]를 등록하지 않았습니다.", number, static n => string.Format(CultureInfo.InvariantCulture,
                    "ClientSocket 오브젝트에 메시지[{0}]를 등록하지 않았습니다. 생성자에서 RegisterMessage메서드를 이용하여 메시지를 등록해야 합니다.",
                    n));
                CountBadFrame();
                return;
            }

            message = NetMessage.ReadMessage(msgclass, m_decoder.MessageReader());
        }
        catch (Exception ex)
        {
            LogRepeatableException("ClientSocket::OnRecievedData 파켓처리중 에러", ex);
            CountBadFrame();
            return;
        }

        try
        {
            Action<ClientSocket, NetMessage>? handler = ReceiveHandlers<ClientSocket>.Find(GetType(), msgclass);
            if (handler is null)
            {
                LogRepeatable(LOG_EVENT.LOG_ERROR, "ClientSocket 오브젝트에 메시지[]에 대한 처리부를 정의하지 않았습니다.", string.Format(CultureInfo.InvariantCulture,
                    "ClientSocket 오브젝트에 메시지[{0}]에 대한 처리부를 정의하지 않았습니다. public void OnReceiveMessage({1})형식으로 메서드를 정의해야 합니다.",
                    number, msgclass.Name));
                return;
            }
            handler(this, message);
        }
        catch (Exception ex)
        {
            LogRepeatableException("ClientSocket::OnRecievedData 파켓처리중 에러", ex);
        }
    }

    /// <summary>Leaves the server's map (once) and closes the connection.</summary>
    public virtual void Close()
    {
        bool first = Interlocked.Exchange(ref m_closed, 1) == 0;
        ServerSocket? server = Interlocked.Exchange(ref m_server, null);
        server?.OnClientClose(this);
        m_sender.Stop();
        try
        {
            m_sock.Close();
            m_tls?.Dispose();
        }
        catch (Exception)
        {
            // Closing a socket that is already gone has nothing left to report.
        }
        if (first)
        {
            LogRepeatSummaries();
            try
            {
                OnClosed();
            }
            catch (Exception ex)
            {
                LogRepeatableException("ClientSocket::Close", ex);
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

    private static IPAddress? RemoteAddressOf(Socket sock)
    {
        try
        {
            if (sock.RemoteEndPoint is IPEndPoint ep)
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
