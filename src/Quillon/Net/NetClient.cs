using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Runtime.Serialization;
using Quillon.Log;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Quillon.Net;

/// <summary>
/// One framed TCP connection to one server. A frame is a 4-byte little-endian length (counting
/// itself), the 16-bit message number and the message's fields. Received frames are rebuilt however
/// the stream is cut, decoded into the class registered for their number and handed to the
/// subclass's public <c>OnReceiveMessage</c> overload for exactly that class.
/// </summary>
/// <remarks>
/// Handlers and the three notifications run on socket completion threads, one chunk at a time:
/// they must not touch screens. <see cref="Connect"/>, <see cref="SendMessage"/> and
/// <see cref="Close"/> may be called from any thread, handlers and notifications included.
/// </remarks>
public abstract class NetClient
{
    public const int ReceiveBufferSize = 1024;

    /// <summary>The longest frame a receiver accepts, length field included.</summary>
    public const int MaxFrameLength = FrameEncoder.MaxFrameLength;

    /// <summary>The shortest frame that carries a message: its length and its number.</summary>
    public const int MinFrameLength = 6;

    private readonly object m_lock = new();
    private readonly object m_receiveLock = new();
    private readonly Dictionary<short, Type> m_msgTypes = [];
    private readonly Dictionary<short, MessageRoute> m_routes = [];

    private NetState m_state = NetState.Closed;
    private Socket? m_sock;
    private FrameSender? m_sender;

    // The frame being reassembled; only the receive chain touches it.
    private readonly FrameDecoder m_decoder = new();
    // Moves on at every close: a chunk stops being read when the connection it came from is gone.
    private volatile int m_inputGeneration;

    public byte[] m_abReceiveBuffer = new byte[ReceiveBufferSize];

    protected NetClient()
    {
    }

    /// <summary>Binds a message number to the class it is decoded into; a second call for a number replaces the first.</summary>
    public void RegisterMessage(short msgtype, Type msgclass)
    {
        ArgumentNullException.ThrowIfNull(msgclass);
        if (!typeof(NetMessage).IsAssignableFrom(msgclass))
            throw new ArgumentException($"{msgclass.Name} is not a message class.", nameof(msgclass));
        m_msgTypes[msgtype] = msgclass;
        m_routes[msgtype] = new MessageRoute(msgclass, ReceiveHandlers<NetClient>.Find(GetType(), msgclass));
    }

    /// <summary>When set, each connection speaks TLS before its first frame (set while closed).</summary>
    public TlsClientOptions? Tls { get; set; }

    public NetState ConnectStatus()
    {
        lock (m_lock)
            return m_state;
    }

    /// <summary>
    /// Starts connecting to a numeric IPv4 address (names are not resolved) and returns at once.
    /// Does nothing unless the client is closed. A text that is not an address throws
    /// <see cref="FormatException"/> here and leaves the client connecting until <see cref="Close"/>.
    /// </summary>
    public void Connect(string serverip, int serverport)
    {
        Socket sock;
        lock (m_lock)
        {
            if (m_state != NetState.Closed)
                return;
            m_state = NetState.Connecting;
            sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            m_sock = sock;
            m_sender = null;
        }
        IPAddress address = IPAddress.Parse(serverip);
        var endpoint = new IPEndPoint(address, serverport);
        _ = ConnectAsync(sock, endpoint, Tls);
    }

    /// <summary>
    /// As <see cref="Connect"/>, for a client whose address comes from settings or another server: an
    /// address that is not a numeric IP (or none) is logged and reported like a refused connection,
    /// <see cref="OnDisconnect"/> and then <see cref="OnConnectError"/>, instead of throwing.
    /// </summary>
    /// <param name="serverName">How the log line names the server ("gateway", "game server").</param>
    protected void ConnectOrReportBadAddress(string? serverip, int serverport, string serverName)
    {
        try
        {
            Connect(serverip!, serverport);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            DebugLog.Warning($"{serverName} address \"{serverip}\" is not a numeric IP address: {ex.Message}");
            Close();
            OnConnectError();
        }
    }

    /// <summary>Closes the connection unless already closed, then raises <see cref="OnDisconnect"/> once.</summary>
    public void Close()
    {
        lock (m_lock)
        {
            if (m_state == NetState.Closed)
                return;
            m_state = NetState.Closed;
            m_inputGeneration++;
            m_sock?.Close();
        }
        OnDisconnect();
    }

    /// <summary>Frames the message and hands it to the send path; failures are logged, never thrown.</summary>
    public void SendMessage(NetMessage msg)
    {
        try
        {
            byte[] frame = BuildFrame(msg);
            FrameSender sender;
            lock (m_lock)
            {
                if (m_state != NetState.Connected || m_sender is null)
                    throw new SocketException((int)SocketError.NotConnected);
                sender = m_sender;
            }
            sender.Send(frame);
        }
        catch (SerializationException ex)
        {
            DebugLog.Info("NetClient::Send Failed to serialize. Reason: " + ex.Message);
        }
#pragma warning disable CA1031 // Sending never raises an error to the caller.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            DebugLog.Info("NetClient::Send ERROR:" + ex);
        }
    }

    /// <summary>Frames a message: length, number, fields. Refuses a frame no receiver would accept.</summary>
    internal static byte[] BuildFrame(NetMessage msg) => FrameEncoder.Encode(msg);

    /// <summary>
    /// Feeds received bytes to the frame reassembly and dispatches every frame they complete.
    /// A length beyond what a frame can be closes the connection, as the stream can't be followed after it.
    /// </summary>
    public void OnRecievedData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // What the handlers send for this chunk leaves in one write once the chunk is done.
        SendBurst.Begin();
        try
        {
            ReassembleAndDispatch(data);
        }
        finally
        {
            SendBurst.End();
        }
    }

    private void ReassembleAndDispatch(byte[] data)
    {
        lock (m_receiveLock)
        {
            int offset = 0;
            int generation = m_inputGeneration;
            try
            {
                while (offset < data.Length && generation == m_inputGeneration)
                {
                    FrameReadResult result = m_decoder.Read(data, ref offset);
                    if (result == FrameReadResult.Frame)
                    {
                        DispatchFrame();
                    }
                    else if (result == FrameReadResult.Error)
                    {
                        DebugLog.Info("NetClient::OnRecievedData ERROR:" + m_decoder.ErrorText);
                        m_decoder.Reset();
                        CloseGuarded(null, "NetClient::OnRecievedData ERROR:");
                        return;
                    }
                }
            }
#pragma warning disable CA1031 // A failure drops the rest of this chunk; nothing escapes the receive path.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                DebugLog.Info("NetClient::OnRecievedData ERROR:" + ex.Message);
                m_decoder.Reset();
                CloseGuarded(null, "NetClient::OnRecievedData ERROR:");
            }
        }
    }

    /// <summary>True while bytes of an unfinished frame are held. Safe from any thread.</summary>
    public bool HasPartialFrame => m_decoder.HasPartialFrame;

    private void DispatchFrame()
    {
        try
        {
            BufferReader reader = m_decoder.MessageReader();
            short number = reader.ReadInt16();
            if (!m_routes.TryGetValue(number, out MessageRoute? route))
            {
                DebugLog.Info(string.Format(CultureInfo.InvariantCulture,
                    "NetClient 오브젝트에 메시지[{0}]를 등록하지 않았습니다. 생성자에서 RegisterMessage메서드를 이용하여 메시지를 등록해야 합니다.",
                    number));
                return;
            }

            NetMessage message = route.Decode(m_decoder.MessageReader());
            DebugLog.Warning(route.ReceivedText);
            if (route.Handler is null)
            {
                DebugLog.Info(string.Format(CultureInfo.InvariantCulture,
                    "NetClient 오브젝트에 메시지[{0}]에 대한 처리부를 정의하지 않았습니다. public void OnReceiveMessage({1})형식으로 메서드를 정의해야 합니다.",
                    message.MessageType, route.MessageClass.Name));
                return;
            }
            route.Handler(this, message);
        }
#pragma warning disable CA1031 // A bad frame or a failing handler drops the frame; the connection stays up.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            DebugLog.Warning("NetClient::OnRecievedData 파켓처리중 에러:" + ex.Message + ":\n" + ex);
        }
    }

    private async Task ConnectAsync(Socket sock, IPEndPoint endpoint, TlsClientOptions? tlsOptions)
    {
        try
        {
            await sock.ConnectAsync(endpoint).ConfigureAwait(false);
            sock.NoDelay = true;
            // Held as a plain stream, so that a connection without TLS never loads the TLS library.
            Stream? tls = tlsOptions is null ? null : await HandshakeAsync(sock, endpoint, tlsOptions).ConfigureAwait(false);
            lock (m_receiveLock)
            {
                // Every connection starts at a frame boundary of its own.
                m_decoder.Reset();
            }
            lock (m_lock)
            {
                if (m_sock != sock || m_state != NetState.Connecting)
                    throw new ObjectDisposedException(nameof(Socket), "The connection was closed while it was being made.");
                m_state = NetState.Connected;
                Action<Exception> sendFailed = ex => DebugLog.Info("NetClient::SendCallback ERROR:" + ex);
                m_sender = tls is null
                    ? new FrameSender(sock, () => IsClosedLocally(sock), sendFailed)
                    : new FrameSender(async bytes =>
                    {
                        await tls.WriteAsync(bytes).ConfigureAwait(false);
                        return bytes.Length;
                    }, () => IsClosedLocally(sock), sendFailed, int.MaxValue);
            }
            OnConnect();
            if (IsClosedLocally(sock))
                return;
            Func<ValueTask<int>> read = tls is null
                ? () => sock.ReceiveAsync(m_abReceiveBuffer.AsMemory(), SocketFlags.None)
                : () => tls.ReadAsync(m_abReceiveBuffer.AsMemory());
            _ = ReceiveLoopAsync(sock, read(), read);
        }
#pragma warning disable CA1031 // Nothing may escape a completion thread.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            ConnectFailed(sock, ex);
        }
    }

    private void ConnectFailed(Socket sock, Exception ex)
    {
        lock (m_lock)
        {
            // A newer attempt owns the client now; this one ends quietly.
            if (m_sock != sock)
                return;
        }
        if (ex is not SocketException and not ObjectDisposedException)
            DebugLog.Info("NetClient::ConnectCallback ERROR:" + ex);
        try
        {
            CloseIfCurrent(sock);
            OnConnectError();
        }
#pragma warning disable CA1031 // Nothing may escape a completion thread.
        catch (Exception notifyError)
#pragma warning restore CA1031
        {
            DebugLog.Info("NetClient::ConnectCallback ERROR:" + notifyError);
        }
    }

    /// <summary>Speaks TLS over the new connection; throws when the handshake fails, takes too long or the
    /// server's certificate is refused.</summary>
    private static async Task<Stream> HandshakeAsync(Socket sock, IPEndPoint endpoint, TlsClientOptions options)
    {
        string refusal = "the handshake failed";
        var tls = new SslStream(new NetworkStream(sock, ownsSocket: false), leaveInnerStreamOpen: false, (_, certificate, _, errors) =>
        {
            if (options.Accepts(certificate, errors))
                return true;
            refusal = "the server's certificate was refused: " + options.Describe(certificate, errors);
            return false;
        });
        try
        {
            using var timeout = new CancellationTokenSource(options.HandshakeTimeout);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = options.TargetHost ?? endpoint.Address.ToString(),
                CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
            }, timeout.Token).ConfigureAwait(false);
            return tls;
        }
        catch (Exception ex)
        {
            await tls.DisposeAsync().ConfigureAwait(false);
            DebugLog.Warning($"NetClient: TLS with {endpoint}: {refusal} ({ex.GetBaseException().Message})");
            throw new SocketException((int)SocketError.ConnectionRefused);
        }
    }

    private async Task ReceiveLoopAsync(Socket sock, ValueTask<int> pending, Func<ValueTask<int>> read)
    {
        try
        {
            while (true)
            {
                int n;
                try
                {
                    n = await pending.ConfigureAwait(false);
                }
                catch (Exception) when (IsClosedLocally(sock))
                {
                    return;
                }
                if (n <= 0)
                {
                    // The server closed the connection.
                    CloseGuarded(sock, "NetClient::ReceiveCallback ERROR:");
                    return;
                }
                if (IsClosedLocally(sock))
                    return;
                OnRecievedData(m_abReceiveBuffer.AsSpan(0, n).ToArray());
                if (IsClosedLocally(sock))
                    return;
                pending = read();
            }
        }
#pragma warning disable CA1031 // Nothing may escape a completion thread.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            if (!IsClosedLocally(sock))
            {
                CloseGuarded(sock, "NetClient::ReceiveCallback ERROR:");
                DebugLog.Info("NetClient::ReceiveCallback ERROR:" + ex);
            }
        }
        finally
        {
            lock (m_receiveLock)
            {
                // A frame cut off by the end of the connection is thrown away with it.
                if (IsCurrent(sock))
                    m_decoder.Reset();
            }
        }
    }

    /// <summary>Closes the connection of <paramref name="sock"/>; a failing <see cref="OnDisconnect"/> is logged, not thrown.</summary>
    private void CloseGuarded(Socket? sock, string logPrefix)
    {
        try
        {
            if (sock is null)
                Close();
            else
                CloseIfCurrent(sock);
        }
#pragma warning disable CA1031 // Nothing may escape a completion thread.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            DebugLog.Info(logPrefix + ex);
        }
    }

    private bool IsCurrent(Socket sock)
    {
        lock (m_lock)
            return m_sock == sock;
    }

    /// <summary>True once this side closed the connection of <paramref name="sock"/> (or a newer one replaced it).</summary>
    private bool IsClosedLocally(Socket sock)
    {
        lock (m_lock)
            return m_sock != sock || m_state == NetState.Closed;
    }

    private void CloseIfCurrent(Socket sock)
    {
        lock (m_lock)
        {
            if (m_sock != sock || m_state == NetState.Closed)
                return;
            m_state = NetState.Closed;
            m_inputGeneration++;
            sock.Close();
        }
        OnDisconnect();
    }

    protected abstract void OnConnect();

    protected abstract void OnConnectError();

    protected abstract void OnDisconnect();
}
