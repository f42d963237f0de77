using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quillon.Log;
using Quillon.Net.Message;

namespace Quillon.Net.Server;

/// <summary>
/// A TCP listener that makes one <see cref="ClientSocket"/> per accepted connection, keeps the connected
/// clients by session id and drives their reads. Every failure in its callbacks is logged; none escapes.
/// </summary>
public abstract class ServerSocket
{
    public const int Backlog = 400;

    /// <summary>Pause after a failed accept before the next one, so a lasting fault (no file handles) can't spin.</summary>
    internal static readonly TimeSpan AcceptRetryDelay = TimeSpan.FromMilliseconds(50);

    private Socket? m_sock;
    private int m_iListenPort;
    private readonly IPAddress m_bindAddress;
    private volatile bool m_bIsOpen;
    private readonly ConcurrentDictionary<long, ClientSocket> m_hashClients = new();
    private readonly object m_clientsLock = new();
    private readonly AsyncCallback m_receiveCallback;
    private Task m_acceptLoop = Task.CompletedTask;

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

    /// <summary>True between a successful <see cref="Start"/> and <see cref="Close"/>.</summary>
    public bool IsOpen => m_bIsOpen;

    public virtual void Start()
    {
        if (m_bIsOpen)
            return;
        Socket? sock = null;
        try
        {
            sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO,
                string.Format(CultureInfo.InvariantCulture, "서버소켓 포트[{0}]를 오픈합니다.", m_iListenPort));
            sock.Bind(new IPEndPoint(m_bindAddress, m_iListenPort));
            sock.Listen(Backlog);
            m_iListenPort = ((IPEndPoint)sock.LocalEndPoint!).Port;
            m_sock = sock;
            m_bIsOpen = true;
            m_acceptLoop = AcceptLoopAsync(sock);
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

    /// <summary>Waits for the next connection; a seam for tests that need an accept to fail.</summary>
    internal virtual ValueTask<Socket> AcceptSocketAsync(Socket listener) => listener.AcceptAsync(CancellationToken.None);

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (m_bIsOpen)
        {
            Socket accepted;
            try
            {
                accepted = await AcceptSocketAsync(listener).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                if (!m_bIsOpen || ex is ObjectDisposedException)
                    break;
                TraceLogger.Instance().PrintExceptionLog("ServerSocket::OnConnectRequest", ex);
                await Task.Delay(AcceptRetryDelay).ConfigureAwait(false);
                continue;
            }

            if (!m_bIsOpen)
            {
                accepted.Dispose();
                break;
            }

            try
            {
                OnSocketConnect(accepted);
            }
            catch (Exception ex)
            {
                TraceLogger.Instance().PrintExceptionLog("ServerSocket::OnConnectRequest", ex);
                accepted.Dispose();
            }
        }
        try
        {
            listener.Dispose();
        }
        catch (Exception)
        {
            // Already closed by Close.
        }
    }

    /// <summary>Takes one accepted socket: makes its client, enters it in the map and starts its first read.</summary>
    public void OnSocketConnect(Socket socket)
    {
        ClientSocket client = CreateClient(socket);
        TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO,
            string.Format(CultureInfo.InvariantCulture, "{0}에서 접속요청합니다.", client.RemoteAddress));
        // Entered before the first read starts, so a close from that read always finds it in the map.
        AddClient(client);
        try
        {
            client.SetupRecieveCallback(m_receiveCallback);
        }
        catch (Exception ex)
        {
            if (ex is not ObjectDisposedException and not SocketException)
                TraceLogger.Instance().PrintExceptionLog("ServerSocket::OnRecievedData", ex);
            client.Close();
        }
    }

    /// <summary>A client is gone: logs it and takes it out of the map.</summary>
    public void OnClientClose(ClientSocket client)
    {
        ArgumentNullException.ThrowIfNull(client);
        TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO,
            string.Format(CultureInfo.InvariantCulture, "{0}에서 탈퇴합니다.", client.RemoteAddress));
        RemoveClient(client);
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

    /// <summary>The read completion of every client.</summary>
    public void OnRecievedData(IAsyncResult ar)
    {
        ArgumentNullException.ThrowIfNull(ar);
        if (ar.CompletedSynchronously)
        {
            // A read that finished at once calls back on the reading thread; carrying on there would
            // nest one read inside the other for as long as data keeps coming.
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.server.ReceiveCompleted(state.ar), (server: this, ar), preferLocal: true);
            return;
        }
        ReceiveCompleted(ar);
    }

    private void ReceiveCompleted(IAsyncResult ar)
    {
        if (ar.AsyncState is not ClientSocket client)
            return;
        try
        {
            byte[]? data = client.CopyRecievedData(ar);
            if (data is null)
            {
                client.Close();
                return;
            }
            client.OnRecievedData(data);
            if (!client.IsClosed)
                client.SetupRecieveCallback(m_receiveCallback);
        }
        catch (Exception ex)
        {
            if (!client.IsClosed && ex is not ObjectDisposedException)
                TraceLogger.Instance().PrintExceptionLog("ServerSocket::OnRecievedData", ex);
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
        try
        {
            // Once the accept loop has ended no connection can join the map any more.
            m_acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException ex)
        {
            TraceLogger.Instance().PrintExceptionLog("ServerSocket::Shutdown", ex);
        }
        clients.AddRange(m_hashClients.Values);
        foreach (ClientSocket client in clients)
            client.Close();
    }
}
