/*
 * Overrides the completion and packet methods of a ServerSock so that tests can wait for them.
 * ConnectAsync opens a listener, connects to it and returns only when both the accept and the
 * sock's own OnConnect are done.
 */
using System.Net;
using System.Net.Sockets;

namespace Telvar.Net.Tests;

/// <summary>A ServerSock whose default packet callback records and whose completions signal.</summary>
internal sealed class RecordingServerSock(IPAddress address, ushort port) : ServerSock(address, port)
{
    public PacketLog Packets { get; } = new();

    /// <summary>
    /// Continuations run asynchronously, so a waiting test doesn't carry on inside the socket
    /// callback that completes the task.
    /// </summary>
    public TaskCompletionSource Connected { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource Disconnected { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Connects to a fresh listener and returns with the listener's end of the connection.</summary>
    public static async Task<(RecordingServerSock Sock, Socket Peer)> ConnectAsync()
    {
        var listener = Loopback.Listen();
        try
        {
            var sock = new RecordingServerSock(IPAddress.Loopback, listener.Port());
            Assert.True(sock.ConnectToServer());
            var peer = await Loopback.AcceptAsync(listener);
            // The listener can accept before the sock's own callback has run, so both are awaited.
            await sock.Connected.Task.WaitAsync(Loopback.Timeout);
            return (sock, peer);
        }
        finally
        {
            listener.Stop();
        }
    }

    public override void OnConnect(IAsyncResult ar)
    {
        base.OnConnect(ar);
        // Without a socket the signal stays unset, and the waiting test fails by time-out.
        if (BaseSock is not null)
            Connected.TrySetResult();
    }

    public override void OnDisconnect(IAsyncResult? ar)
    {
        base.OnDisconnect(ar);
        Disconnected.TrySetResult();
    }

    protected override void AnalyzePacket(byte[]? buff, object? param) => Packets.Add(buff, m_nPacketLength, param);
}
