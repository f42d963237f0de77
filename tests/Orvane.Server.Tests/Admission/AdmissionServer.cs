using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Orvane.Server.Tests.Net;
using Orvane.Testing;
using Quillon.Net.Message;
using Quillon.Net.Server;
using Xunit;

namespace Orvane.Server.Tests.Admission;

/// <summary>Logs in the connection it arrives on.</summary>
public class Hello : NetMessage
{
    public const short Number = 110;

    public Hello() : base(Number) { }
}

/// <summary>A listener on 127.0.0.1 whose connections answer Ping with Pong and count as logged in after a
/// Hello; its limits run on the clock the test gives.</summary>
public sealed class AdmissionServer : ServerSocket, IDisposable
{
    private int m_failAccepts;

    /// <param name="failAccepts">How many accepts fail, as they do when no descriptors are left.</param>
    /// <param name="bindAddress">Where it listens: 127.0.0.1 unless given.</param>
    /// <param name="acceptsHeld">Starts with <see cref="AcceptGate"/> shut: connections wait in the backlog until it opens.</param>
    public AdmissionServer(ConnectionLimits limits, int failAccepts = 0, IPAddress? bindAddress = null, bool acceptsHeld = false) : base(0, bindAddress ?? IPAddress.Loopback)
    {
        if (acceptsHeld)
            AcceptGate.Reset();
        Limits = limits;
        m_failAccepts = failAccepts;
        // A failed accept pauses accepting with an error line: expected when the test asks for failures.
        if (failAccepts > 0)
            Faults.Allow("ServerSocket::OnConnectRequest");
        Start();
        Assert.True(IsOpen);
    }

    /// <summary>Fails the test on a warning or error the server only logged; a test that provokes one says so with
    /// <see cref="LogFaultWatch.Expect"/>.</summary>
    public LogFaultWatch Faults { get; } = new LogFaultWatch().AllowPeerDrops();

    public ConcurrentQueue<AdmissionConnection> Accepted { get; } = new();

    /// <summary>The test's peers, closed when the server is disposed.</summary>
    public PeerSet Peers { get; } = new();

    /// <summary>Opens a raw peer to this server.</summary>
    public Task<RawPeer> Connect() => Peers.Connect(ListenPort, BindAddress);

    /// <summary>While shut, the accept thread takes no connection: new ones wait in the listen backlog.</summary>
    public ManualResetEventSlim AcceptGate { get; } = new(true);

    internal override void BeforeAccept()
    {
        AcceptGate.Wait(RawPeer.Timeout);
        if (Interlocked.Decrement(ref m_failAccepts) >= 0)
            throw new SocketException((int)SocketError.TooManyOpenSockets);
    }

    protected override ClientSocket CreateClient(Socket socket)
    {
        var connection = new AdmissionConnection(socket, this);
        Accepted.Enqueue(connection);
        return connection;
    }

    /// <summary>Waits until the server holds exactly <paramref name="count"/> connections.</summary>
    public void WaitForOpen(int count) =>
        Eventually.True(() => OpenConnections == count, $"{count} open connections", seen: () => $"{OpenConnections} open");

    public void Dispose()
    {
        AcceptGate.Set();
        Close();
        foreach (AdmissionConnection connection in Accepted)
            connection.Close();
        Peers.Dispose();
        Faults.Dispose();
    }
}

public sealed class AdmissionConnection : ClientSocket
{
    public AdmissionConnection(Socket sock, ServerSocket server) : base(sock, server) { }

    protected override void RegisterMessages()
    {
        RegisterMessage(Ping.Number, typeof(Ping));
        RegisterMessage(Hello.Number, typeof(Hello));
    }

    /// <summary>The nice value of the thread that handled the last Ping (Linux), null before one.</summary>
    public int? PingHandlerNice { get; private set; }

    public void OnReceiveMessage(Ping msg)
    {
        PingHandlerNice = ThreadNice.CurrentThreadNice();
        SendMessage(new Pong { text = msg.text, n = msg.n });
    }

    public void OnReceiveMessage(Hello msg)
    {
        MarkLoggedIn();
        SendMessage(new Pong { text = "hello" });
    }
}
