using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Orvane.Testing;
using Quillon.Net.Server;
using Xunit;

namespace Orvane.Server.Tests.Net;

/// <summary>A listener on 127.0.0.1 and a system-chosen port whose connections answer Ping with Pong
/// and report every dispatch and every close.</summary>
public sealed class TestServer : ServerSocket, IDisposable
{
    private int m_failAccepts;
    private int m_failCreates;

    public TestServer() : base(0, IPAddress.Loopback) { }

    public BlockingCollection<(TestConnection From, Ping Message)> Pings { get; } = new();

    /// <summary>Fails the test on a warning or error the server only logged; a test that provokes one says so with
    /// <see cref="LogFaultWatch.Expect"/>.</summary>
    public LogFaultWatch Faults { get; } = new LogFaultWatch().AllowPeerDrops();

    public BlockingCollection<TestConnection> Accepted { get; } = new();

    public BlockingCollection<Blob> Blobs { get; } = new();

    public BlockingCollection<TestConnection> Closed { get; } = new();

    /// <summary>When set, each Ping records how many read completions are nested on its thread's stack.</summary>
    public bool TrackReceiveNesting { get; set; }

    private int m_maxReceiveNesting;

    public int MaxReceiveNesting => Volatile.Read(ref m_maxReceiveNesting);

    internal void NoteReceiveNesting()
    {
        if (!TrackReceiveNesting)
            return;
        int depth = new System.Diagnostics.StackTrace().GetFrames().Count(f => f.GetMethod()?.Name == "ReceiveInPlace");
        int known;
        while (depth > (known = Volatile.Read(ref m_maxReceiveNesting)) && Interlocked.CompareExchange(ref m_maxReceiveNesting, depth, known) != known)
        {
        }
    }

    /// <summary>The next <paramref name="count"/> accepts fail before taking a connection.</summary>
    public void FailAccepts(int count) => m_failAccepts = count;

    /// <summary>The next <paramref name="count"/> accepted sockets fail while their connection object is made.</summary>
    public void FailCreates(int count) => m_failCreates = count;

    internal override void BeforeAccept()
    {
        if (Interlocked.Decrement(ref m_failAccepts) >= 0)
            throw new SocketException((int)SocketError.TooManyOpenSockets);
    }

    protected override ClientSocket CreateClient(Socket socket)
    {
        if (Interlocked.Decrement(ref m_failCreates) >= 0)
            throw new InvalidOperationException("no connection object today");
        var connection = new TestConnection(socket, this);
        Accepted.Add(connection);
        return connection;
    }

    public static T Take<T>(BlockingCollection<T> from)
    {
        Assert.True(from.TryTake(out T? item, TimeSpan.FromSeconds(10)), "timed out waiting");
        return item!;
    }

    public void Dispose()
    {
        List<ClientSocket> clients = [.. Clients.Values];
        Close();
        foreach (ClientSocket client in clients)
            client.Close();
        foreach (TestConnection connection in Accepted)
            connection.Close();
        Faults.Dispose();
    }
}

public sealed class TestConnection : ClientSocket
{
    private readonly TestServer m_owner;

    public TestConnection(Socket sock, TestServer server) : base(sock, server) => m_owner = server;

    public TaskCompletionSource ClosedSignal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Whether a Ping is answered with a Pong (off for connections without a peer).</summary>
    public bool Echo { get; set; } = true;

    protected override void RegisterMessages()
    {
        RegisterMessage(Ping.Number, typeof(Ping));
        RegisterMessage(Shout.Number, typeof(Shout));
        RegisterMessage(Boom.Number, typeof(Boom));
        RegisterMessage(Blob.Number, typeof(Blob));
    }

    public void OnReceiveMessage(Ping msg)
    {
        m_owner.NoteReceiveNesting();
        m_owner.Pings.Add((this, msg));
        if (Echo)
            SendMessage(new Pong { text = msg.text, n = msg.n });
    }

    public void OnReceiveMessage(Blob msg) => m_owner.Blobs.Add(msg);

    public void OnReceiveMessage(Boom msg) => throw new InvalidOperationException("handler failed");

    protected override void OnClosed()
    {
        m_owner.Closed.Add(this);
        ClosedSignal.TrySetResult();
    }
}
