/*
 * Routes the packet callback of a ClientSock into a PacketLog and completes a task after the base
 * class has handled the close, so tests can wait for both.
 */
using System.Net.Sockets;

namespace Telvar.Net.Tests;

/// <summary>A ClientSock that records every packet callback and signals its disconnect completion.</summary>
internal sealed class RecordingClientSock : ClientSock
{
    public RecordingClientSock(Socket sock, int nBuffSize = 1024)
        : base(sock, nBuffSize)
    {
        // m_nDataSize is read during the callback, and PacketLog copies that many bytes out.
        FuncAnalyzeData = (buff, param) => Packets.Add(buff, m_nDataSize, param);
    }

    public PacketLog Packets { get; } = new();

    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int CloseCompletions;

    public override void OnClose(IAsyncResult? ar)
    {
        base.OnClose(ar);
        Interlocked.Increment(ref CloseCompletions);
        Closed.TrySetResult();
    }
}
