using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography.X509Certificates;
using Quillon.Log;
using Quillon.Net.Message;

namespace Quillon.Net.Server;

/// <summary>
/// A TCP listener that makes one <see cref="ClientSocket"/> per accepted connection, keeps the connected
/// clients by session id and drives their reads. Every failure in its callbacks is logged; none escapes.
/// </summary>
/// <remarks>
/// Accepting runs on a thread of its own at a raised nice value, apart from the thread pool and the socket
/// engine that carry the clients' reads: a flood of connections from a held address is taken and reset there
/// (on Linux by descriptor, making no object, and mostly not even that: the listener's filter drops their
/// connection attempts before accept), and under load the kernel's listen backlog, not the game, waits. It
/// hands every other connection, and every line it has to log, to a second thread at normal priority that
/// admits it, so that no thread the clients
/// need is ever started from the lowered one (a thread inherits its creator's nice value).
/// </remarks>
public abstract class ServerSocket
{
    public const int Backlog = 400;

    /// <summary>Pause after a failed accept before the next one, so a lasting fault (no file handles) can't spin.</summary>
    internal static readonly TimeSpan AcceptRetryDelay = TimeSpan.FromMilliseconds(50);

    /// <summary>How many read completions that finished at once may run nested on one thread.</summary>
    internal const int MaxInlineReceiveDepth = 8;

    [ThreadStatic]
    private static int t_inlineDepth;

    private Socket? m_sock;
    private int m_iListenPort;
    private readonly IPAddress m_bindAddress;
    private volatile bool m_bIsOpen;
    private readonly ConcurrentDictionary<long, ClientSocket> m_hashClients = new();
    private readonly object m_clientsLock = new();
    private readonly AsyncCallback m_receiveCallback;
    private Thread? m_acceptThread;
    private Thread? m_admitThread;
    // Wakes the accept thread's waits once the server closes.
    private readonly ManualResetEventSlim m_closing = new(false);

    private ConnectionLimits m_limits = ConnectionLimits.Default;
    private volatile X509Certificate2? m_tlsCertificate;
    private readonly object m_admitLock = new();
    private readonly Dictionary<IPAddress, int> m_perAddress = [];
    private int m_open;
    private readonly SemaphoreSlim m_roomFreed = new(0);
    private volatile bool m_paused;
    private readonly RepeatedEntryFilter m_refusals = new();
    private ITimer? m_sweepTimer;
    private AddressHolds m_holds = new(ConnectionLimits.Default);
    private HeldAddressFilter m_heldFilter = new(0);
    private readonly object m_filterLock = new();
    private long m_filterDropsSeen;
    private long m_sweeps;

    /// <summary>How often connections are checked against their time-outs.</summary>
    internal static readonly TimeSpan SweepPeriod = TimeSpan.FromSeconds(1);

    /// <summary>Sweeps between summaries of repeated log entries.</summary>
    internal const int SummaryEverySweeps = 60;

    // A failed accept for want of descriptors is tried again after this long.
    private static readonly TimeSpan OutOfDescriptorsRetry = TimeSpan.FromMilliseconds(100);

    /// <summary>The nice value of the accept thread (Linux).</summary>
    internal const int AcceptNice = ThreadNice.Background;

    // A held connection is closed with a reset: nothing is sent after it and no TIME_WAIT is left behind.
    private static readonly LingerOption ResetOnClose = new(true, 0);

    /// <summary>Listens on every local address.</summary>
    protected ServerSocket(int port) : this(port, IPAddress.Any) { }

    /// <summary>Listens on one local address; port 0 lets the system choose (see <see cref="ListenPort"/>).</summary>
    protected ServerSocket(int port, IPAddress bindAddress)
    {
        m_iListenPort = port;
        m_bindAddress = bindAddress;
        m_receiveCallback = OnRecievedData;
    }

    /// <summary>The connected clients by session id.</summary>
    public IReadOnlyDictionary<long, ClientSocket> Clients => m_hashClients;

    /// <summary>The port given at construction, or the bound port once started.</summary>
    public int ListenPort => m_iListenPort;

    public IPAddress BindAddress => m_bindAddress;

    /// <summary>Admission limits and time-outs; set before <see cref="Start"/>.</summary>
    public ConnectionLimits Limits
    {
        get => m_limits;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            string? problem = value.Validate();
            if (problem is not null)
                throw new ArgumentException(problem, nameof(value));
            m_limits = value;
            m_holds = new AddressHolds(value);
            m_heldFilter = new HeldAddressFilter(LinuxSockets.IsSupported ? value.HeldAddressFilterSize : 0);
        }
    }

    /// <summary>When set (before <see cref="Start"/>), every connection speaks TLS with this certificate
    /// before its first frame; the frames inside are unchanged.</summary>
    public X509Certificate2? TlsCertificate
    {
        get => m_tlsCertificate;
        set => m_tlsCertificate = value;
    }

    /// <summary>Connections admitted and not yet closed.</summary>
    public int OpenConnections => Volatile.Read(ref m_open);

    /// <summary>True while accepting is paused because descriptors run low.</summary>
    public bool IsAcceptingPaused => m_paused;

    /// <summary>True between a successful <see cref="Start"/> and <see cref="Close"/>.</summary>
    public bool IsOpen => m_bIsOpen;

    public virtual void Start()
    {
        if (m_bIsOpen)
            return;
        Socket? sock = null;
        try
        {
            TraceLogger.PrepareErrorFormatting();
            sock = new Socket(m_bindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO,
                string.Format(CultureInfo.InvariantCulture, "서버소켓 포트[{0}]를 오픈합니다.", m_iListenPort));
            sock.Bind(new IPEndPoint(m_bindAddress, m_iListenPort));
            sock.Listen(Backlog);
            m_iListenPort = ((IPEndPoint)sock.LocalEndPoint!).Port;
            m_sock = sock;
            m_bIsOpen = true;
            m_closing.Reset();
            m_sweepTimer = m_limits.Clock.CreateTimer(static state => ((ServerSocket)state!).Sweep(), this, SweepPeriod, SweepPeriod);
            StartAccepting(sock);
            OnStart();
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("ServerSocket::Start", ex);
            m_bIsOpen = false;
            sock?.Dispose();
        }
    }

    protected virtual void OnStart() { }

    /// <summary>Makes the connection object for an accepted socket.</summary>
    protected abstract ClientSocket CreateClient(Socket socket);

    /// <summary>Runs before each accept; a seam for tests that need an accept to fail (by throwing).</summary>
    internal virtual void BeforeAccept() { }

    /// <summary>What the accept thread hands to the admission thread: a connection to admit (a socket, or on Linux
    /// the bare descriptor, made a socket there), or a line to log.</summary>
    private readonly record struct Handover(Socket? Accepted, LOG_EVENT Level, string? Line, Exception? Error, int Descriptor = -1);

    private void StartAccepting(Socket listener)
    {
        var handovers = new BlockingCollection<Handover>(new ConcurrentQueue<Handover>());
        string port = m_iListenPort.ToString(CultureInfo.InvariantCulture);
        m_admitThread = new Thread(() => AdmitLoop(handovers)) { IsBackground = true, Name = "admit " + port };
        m_acceptThread = new Thread(() => AcceptLoop(listener, handovers))
        {
            IsBackground = true,
            Name = "accept " + port,
            Priority = ThreadPriority.BelowNormal,
        };
        m_admitThread.Start();
        m_acceptThread.Start();
    }

    private void AcceptLoop(Socket listener, BlockingCollection<Handover> handovers)
    {
        ThreadNice.LowerCurrentThread(AcceptNice);
        try
        {
            while (m_bIsOpen)
                AcceptOne(listener, handovers);
        }
        finally
        {
            try
            {
                listener.Dispose();
            }
            catch (Exception)
            {
                // Already closed by Close.
            }
            handovers.CompleteAdding();
        }
    }

    private void AcceptOne(Socket listener, BlockingCollection<Handover> handovers)
    {
        // Once paused, wait for some more room than the reserve, so that accepting does not flap at the edge.
        int reserve = m_limits.DescriptorReserve;
        if (!DescriptorBudget.HasRoom(m_paused ? reserve + Math.Max(8, reserve / 4) : reserve))
        {
            PauseAccepting(handovers, "file descriptors run low");
            WaitForRoom(TimeSpan.FromSeconds(1));
            return;
        }

        Socket? accepted = null;
        int descriptor = -1;
        AddressKey peer;
        try
        {
            BeforeAccept();
            if (LinuxSockets.IsSupported)
            {
                if (!LinuxSockets.TryAccept(listener.SafeHandle, out descriptor, out peer))
                    return; // the peer reset before it was taken
            }
            else
            {
                accepted = listener.Accept();
                peer = AddressKey.From(AddressOf(accepted));
            }
        }
        catch (SocketException ex) when (m_bIsOpen && ex.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
        {
            // The peer reset before it was taken: nothing to admit, nothing gone wrong here.
            return;
        }
        catch (SocketException ex) when (m_bIsOpen && ex.SocketErrorCode is SocketError.TooManyOpenSockets)
        {
            PauseAccepting(handovers, "no file descriptors left");
            WaitForRoom(OutOfDescriptorsRetry);
            return;
        }
        catch (Exception ex)
        {
            if (!m_bIsOpen || ex is ObjectDisposedException)
                return;
            handovers.Add(new Handover(null, LOG_EVENT.LOG_ERROR, "ServerSocket::OnConnectRequest", ex));
            m_closing.Wait(AcceptRetryDelay);
            return;
        }
        ResumeAccepting(handovers);

        if (!m_bIsOpen)
        {
            if (accepted is not null)
                accepted.Dispose();
            else
                LinuxSockets.Close(descriptor);
            return;
        }
        if (m_holds.IsHeld(peer, m_limits.Clock.GetUtcNow()))
        {
            // Counted for the once-a-minute summary only: the hold itself wrote its line.
            m_refusals.Count(HeldRefusal);
            if (accepted is not null)
                CloseWithReset(accepted);
            else
                LinuxSockets.ResetAndClose(descriptor);
            return;
        }
        // Counted from here, not once admitted: the descriptors of connections still queued for the
        // admission thread are in use too.
        DescriptorBudget.Opened();
        handovers.Add(new Handover(accepted, LOG_EVENT.LOG_INFO, null, null, descriptor));
    }

    private void WaitForRoom(TimeSpan atMost)
    {
        if (m_bIsOpen)
            m_roomFreed.Wait(atMost);
    }

    private static void CloseWithReset(Socket socket)
    {
        try
        {
            socket.LingerState = ResetOnClose;
        }
        catch (SocketException)
        {
            // Already reset by the peer.
        }
        socket.Dispose();
    }

    /// <summary>Admits what the accept thread took and writes the lines it asked for, in order.</summary>
    private void AdmitLoop(BlockingCollection<Handover> handovers)
    {
        foreach (Handover handover in handovers.GetConsumingEnumerable())
        {
            Socket? accepted = handover.Accepted;
            if (accepted is null && handover.Descriptor >= 0)
                accepted = SocketOf(handover.Descriptor);
            if (accepted is null)
            {
                if (handover.Descriptor >= 0)
                {
                    DescriptorFreed();
                    continue;
                }
                if (handover.Error is { } error)
                    TraceLogger.Instance().PrintExceptionLog(handover.Line ?? string.Empty, error);
                else
                    TraceLogger.Instance().PrintLog(handover.Level, handover.Line ?? string.Empty);
                continue;
            }
            var admitted = false;
            try
            {
                admitted = m_bIsOpen && Admit(accepted);
            }
            catch (Exception ex)
            {
                TraceLogger.Instance().PrintExceptionLog("ServerSocket::OnConnectRequest", ex);
            }
            if (!admitted)
            {
                accepted.Dispose();
                DescriptorFreed();
            }
        }
    }

    /// <summary>The addresses held for repeated bad frames.</summary>
    internal AddressHolds Holds => m_holds;

    /// <summary>Makes a socket of a descriptor the accept thread took; null (and closed) when that fails.</summary>
    private Socket? SocketOf(int descriptor)
    {
        try
        {
            // A connection accepted while the listener had a filter carries a copy of it: its segments must pass.
            if (m_heldFilter.EverAttached)
                LinuxSockets.DetachFilter(descriptor);
        }
        catch (Exception ex)
        {
            LinuxSockets.Close(descriptor);
            TraceLogger.Instance().PrintExceptionLog("ServerSocket::OnConnectRequest", ex);
            return null;
        }
        var handle = new SafeSocketHandle(descriptor, ownsHandle: true);
        try
        {
            return new Socket(handle);
        }
        catch (Exception ex)
        {
            handle.Dispose();
            TraceLogger.Instance().PrintExceptionLog("ServerSocket::OnConnectRequest", ex);
            return null;
        }
    }

    /// <summary>Counts an accepted socket against the limits and hands it to its client; false when a limit
    /// refuses it (the caller closes it).</summary>
    private bool Admit(Socket accepted)
    {
        IPAddress address = AddressOf(accepted);
        string? refusal = null;
        lock (m_admitLock)
        {
            int fromAddress = m_perAddress.GetValueOrDefault(address);
            if (m_open >= m_limits.MaxConnections)
                refusal = string.Format(CultureInfo.InvariantCulture, "the server holds its limit of {0} connections", m_limits.MaxConnections);
            else if (fromAddress >= m_limits.MaxConnectionsPerAddress)
                refusal = string.Format(CultureInfo.InvariantCulture, "the address holds its limit of {0} connections", m_limits.MaxConnectionsPerAddress);
            else
            {
                m_open++;
                m_perAddress[address] = fromAddress + 1;
            }
        }
        if (refusal is not null)
        {
            if (m_refusals.ShouldLog(refusal, LOG_EVENT.LOG_INFO))
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
                    "ServerSocket::OnConnectRequest: a connection from {0} refused: {1}", address, refusal));
            return false;
        }
        try
        {
            OnSocketConnect(accepted, admitted: true);
        }
        catch
        {
            ReleaseSlot(address);
            throw;
        }
        return true;
    }

    private const string HeldRefusal = "the address is held after repeated bad frames";

    /// <summary>A connection was closed for bad frames or an impossible frame length: counted against its
    /// address, which past its budget is held with one line.</summary>
    internal void OnClosedForBadFrames(IPAddress? address)
    {
        if (address is null)
            return;
        TimeSpan? hold = m_holds.NoteBadClose(address, m_limits.Clock.GetUtcNow());
        if (hold is { } length)
        {
            TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
                "ServerSocket::OnConnectRequest: {0} held for {1:0.#} s: more than {2} of its connections closed for bad frames within {3:0.#} s",
                address, length.TotalSeconds, m_limits.MaxBadClosesPerAddress, m_limits.BadCloseWindow.TotalSeconds));
            UpdateHeldFilter(m_limits.Clock.GetUtcNow());
        }
    }

    /// <summary>Lets the listener's filter drop the held addresses' new connections before they are accepted
    /// (Linux): rebuilt when a hold starts and on the sweep after one ends.</summary>
    private void UpdateHeldFilter(DateTimeOffset now)
    {
        if (m_heldFilter.Capacity == 0 || m_heldFilter.Failed)
            return;
        lock (m_filterLock)
        {
            if (m_sock is not { } listener)
                return;
            List<AddressKey> held = m_holds.HeldAt(now);
            int error;
            bool shrank;
            try
            {
                error = m_heldFilter.Update(listener.SafeHandle, held, out shrank);
            }
            catch (ObjectDisposedException)
            {
                return; // closing
            }
            if (error != 0)
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
                    "ServerSocket::OnConnectRequest: the listener on port {0} refused its filter of held addresses (errno {1}): held addresses are reset at accept",
                    m_iListenPort, error));
            if (shrank)
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
                    "ServerSocket::OnConnectRequest: the listener on port {0} takes a filter of {1} held addresses at most (the kernel's net.core.optmem_max): the others are reset at accept",
                    m_iListenPort, m_heldFilter.Capacity));
            else if (error == 0 && held.Count > m_heldFilter.Capacity && m_refusals.ShouldLog(FilterFullRefusal, LOG_EVENT.LOG_INFO))
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
                    "ServerSocket::OnConnectRequest: {0} addresses held, more than the listener's filter takes ({1}): the others are reset at accept",
                    held.Count, m_heldFilter.Capacity));
        }
    }

    /// <summary>Connection attempts the listener dropped before accept since it started (Linux), else 0.</summary>
    internal long ListenerDrops => m_sock is { } listener && LinuxSockets.IsSupported ? LinuxSockets.Drops(listener.SafeHandle) ?? 0 : 0;

    private const string FilterFullRefusal = "more addresses held than the listener's filter takes";

    /// <summary>Connection attempts the listener dropped since the last call: its filter's (held addresses) and
    /// a full backlog's.</summary>
    private long TakeListenerDrops()
    {
        if (!m_heldFilter.EverAttached || m_sock is not { } listener || LinuxSockets.Drops(listener.SafeHandle) is not { } drops)
            return 0;
        long seen = Interlocked.Exchange(ref m_filterDropsSeen, drops);
        return drops - seen;
    }

    /// <summary>An admitted connection closed: its place under the limits and its descriptor are free.</summary>
    private void Release(IPAddress address)
    {
        ReleaseSlot(address);
        DescriptorFreed();
    }

    private void ReleaseSlot(IPAddress address)
    {
        lock (m_admitLock)
        {
            m_open--;
            int left = m_perAddress.GetValueOrDefault(address) - 1;
            if (left > 0)
                m_perAddress[address] = left;
            else
                m_perAddress.Remove(address);
        }
    }

    private void DescriptorFreed()
    {
        DescriptorBudget.Closed();
        if (m_paused)
            m_roomFreed.Release();
    }

    private static IPAddress AddressOf(Socket socket)
    {
        try
        {
            if (socket.RemoteEndPoint is IPEndPoint ep)
                return ep.Address.IsIPv4MappedToIPv6 ? ep.Address.MapToIPv4() : ep.Address;
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        return IPAddress.None;
    }

    private void PauseAccepting(BlockingCollection<Handover> handovers, string why)
    {
        if (m_paused)
            return;
        m_paused = true;
        handovers.Add(new Handover(null, LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
            "ServerSocket::OnConnectRequest: accepting on port {0} paused: {1} ({2} connections open in the process)",
            m_iListenPort, why, DescriptorBudget.Connections), null));
    }

    private void ResumeAccepting(BlockingCollection<Handover> handovers)
    {
        if (!m_paused)
            return;
        m_paused = false;
        handovers.Add(new Handover(null, LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
            "ServerSocket::OnConnectRequest: accepting on port {0} resumed ({1} connections open in the process)",
            m_iListenPort, DescriptorBudget.Connections), null));
    }

    /// <summary>Closes connections past their time-outs; now and then summarises repeated log entries.</summary>
    private void Sweep()
    {
        try
        {
            DateTimeOffset now = m_limits.Clock.GetUtcNow();
            bool summarise = Interlocked.Increment(ref m_sweeps) % SummaryEverySweeps == 0;
            UpdateHeldFilter(now);
            foreach (ClientSocket client in m_hashClients.Values)
            {
                if (!client.CloseIfOverdue(now) && summarise)
                    client.LogRepeatSummaries();
            }
            if (summarise)
            {
                foreach ((string kind, long repeats, LOG_EVENT level) in m_refusals.TakeSummaries())
                    TraceLogger.Instance().PrintLog(level, string.Format(CultureInfo.InvariantCulture,
                        "ServerSocket::OnConnectRequest: refused, {0} \u2026 and {1:N0} more like it", kind, repeats));
                if (TakeListenerDrops() is > 0 and var dropped)
                    TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
                        "ServerSocket::OnConnectRequest: refused, {0:N0} connection attempts dropped by the listener on port {1} before accept (held addresses, or a full backlog)",
                        dropped, m_iListenPort));
            }
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("ServerSocket::Sweep", ex);
        }
    }

    /// <summary>Takes one accepted socket: makes its client, enters it in the map and starts its first read.</summary>
    public void OnSocketConnect(Socket socket) => OnSocketConnect(socket, admitted: false);

    private void OnSocketConnect(Socket socket, bool admitted)
    {
        ClientSocket client = CreateClient(socket);
        if (admitted)
            client.MarkAdmitted();
        TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, client.RemoteAddress + "에서 접속요청합니다.");
        // Entered before the first read starts, so a close from that read always finds it in the map.
        AddClient(client);
        if (m_tlsCertificate is { } certificate)
        {
            _ = HandshakeThenReadAsync(client, certificate);
            return;
        }
        client.StartReceiving();
    }

    /// <summary>Speaks TLS with a new connection, then starts its first read. A handshake that fails or takes
    /// longer than the frame time-out closes the connection with one line.</summary>
    private async Task HandshakeThenReadAsync(ClientSocket client, X509Certificate2 certificate)
    {
        try
        {
            var tls = new SslStream(new NetworkStream(client.Socket, ownsSocket: false), leaveInnerStreamOpen: false);
            try
            {
                using var timeout = new CancellationTokenSource(m_limits.FrameTimeout, m_limits.Clock);
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificate = certificate,
                    ClientCertificateRequired = false,
                    CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
                }, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                tls.Dispose();
                if (!client.IsClosed)
                    client.Log(LOG_EVENT.LOG_INFO, "closed: the TLS handshake failed: " + LogText.Clean(ex.GetBaseException().Message));
                client.Close();
                return;
            }
            if (client.IsClosed)
            {
                tls.Dispose();
                return;
            }
            client.UseTls(tls);
            client.StartReceiving();
        }
        catch (Exception ex)
        {
            if (!client.IsClosed && ex is not ObjectDisposedException and not IOException)
                client.LogRepeatableException("ServerSocket::OnRecievedData", ex);
            client.Close();
        }
    }

    /// <summary>A client is gone: logs it and takes it out of the map.</summary>
    public void OnClientClose(ClientSocket client)
    {
        ArgumentNullException.ThrowIfNull(client);
        TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, client.RemoteAddress + "에서 탈퇴합니다.");
        RemoveClient(client);
        if (client.TakeAdmission())
            Release(client.RemoteIP ?? IPAddress.None);
    }

    public void AddClient(ClientSocket client)
    {
        ArgumentNullException.ThrowIfNull(client);
        lock (m_clientsLock)
            m_hashClients[client.SessionId] = client;
    }

    public void RemoveClient(ClientSocket client)
    {
        ArgumentNullException.ThrowIfNull(client);
        lock (m_clientsLock)
            m_hashClients.TryRemove(KeyValuePair.Create(client.SessionId, client));
    }

    public ClientSocket? GetClient(long sessionid) => m_hashClients.TryGetValue(sessionid, out ClientSocket? client) ? client : null;

    public int GetClientCount() => m_hashClients.Count;

    /// <summary>Empties the map; the connections stay open.</summary>
    public void RemoveAllClients()
    {
        lock (m_clientsLock)
            m_hashClients.Clear();
    }

    /// <summary>Sends one message to every client in the map; the frame is built once.</summary>
    public void BroadcastMessage(NetMessage msg)
    {
        lock (m_clientsLock)
        {
            if (m_hashClients.IsEmpty)
                return;
            byte[]? frame = ClientSocket.BuildFrame(msg);
            if (frame is null)
                return;
            foreach (ClientSocket client in m_hashClients.Values)
                client.SendFrame(frame);
        }
    }

    /// <summary>The completion of a read started with <see cref="ClientSocket.SetupRecieveCallback"/>; the
    /// connections this server accepts read through their own loop instead.</summary>
    public void OnRecievedData(IAsyncResult ar)
    {
        ArgumentNullException.ThrowIfNull(ar);
        if (ar.CompletedSynchronously && t_inlineDepth >= MaxInlineReceiveDepth)
        {
            // A read that finished at once calls back inside the read that started it. Carried on in place
            // the reads would nest for as long as data keeps coming; past a few levels the chain moves on
            // from a fresh stack.
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.server.ReceiveInPlace(state.ar), (server: this, ar), preferLocal: true);
            return;
        }
        ReceiveInPlace(ar);
    }

    // Kept out of line: each level of nesting is one frame of this method.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReceiveInPlace(IAsyncResult ar)
    {
        t_inlineDepth++;
        try
        {
            ReceiveCompleted(ar);
        }
        finally
        {
            t_inlineDepth--;
        }
    }

    private void ReceiveCompleted(IAsyncResult ar)
    {
        if (ar.AsyncState is not ClientSocket client)
            return;
        try
        {
            int count = client.EndReceive(ar);
            if (count == 0)
            {
                client.ReleaseReceiveBuffer();
                client.Close();
                return;
            }
            // Read straight from the receive array: nothing touches it again until the next read starts below.
            // What the handlers send leaves in one write per connection once the chunk is done.
            SendBurst.Begin();
            try
            {
                client.OnRecievedData(client.ReceivedBytes(count));
            }
            finally
            {
                SendBurst.End();
            }
            client.ReleaseReceiveBuffer();
            client.NoteFrameState();
            if (!client.IsClosed)
                client.SetupRecieveCallback(m_receiveCallback);
        }
        catch (Exception ex)
        {
            client.ReleaseReceiveBuffer();
            if (!client.IsClosed && ex is not ObjectDisposedException)
                client.LogRepeatableException("ServerSocket::OnRecievedData", ex);
            client.Close();
        }
    }

    /// <summary>Stops listening. Connected clients stay connected.</summary>
    public virtual void Close()
    {
        try
        {
            OnClosing();
            RemoveAllClients();
            m_bIsOpen = false;
            Interlocked.Exchange(ref m_sweepTimer, null)?.Dispose();
            m_closing.Set();
            m_roomFreed.Release();
            Socket? sock = Interlocked.Exchange(ref m_sock, null);
            if (sock is not null)
            {
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO,
                    string.Format(CultureInfo.InvariantCulture, "서버소켓 포트[{0}]를 차단합니다.", m_iListenPort));
                sock.Dispose();
            }
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("ServerSocket::Close", ex);
        }
    }

    protected virtual void OnClosing() { }

    /// <summary>Stops listening and closes every connection, including one accepted while closing.</summary>
    public void Shutdown()
    {
        List<ClientSocket> clients = [.. m_hashClients.Values];
        Close();
        // Once both accepting threads have ended no connection can join the map any more.
        m_acceptThread?.Join(TimeSpan.FromSeconds(5));
        m_admitThread?.Join(TimeSpan.FromSeconds(5));
        clients.AddRange(m_hashClients.Values);
        foreach (ClientSocket client in clients)
            client.Close();
    }
}
