using System.Collections.Concurrent;

namespace Telvar.Net.Tests;

/// <summary>One call of the packet callback: the payload (null for the end of a connection), the
/// receive buffer's size and the state that came with it.</summary>
internal sealed record Received(byte[]? Payload, int BufferLength, object? Param);

internal sealed class PacketLog
{
    private readonly BlockingCollection<Received> m_calls = [];

    public int Count => m_calls.Count;

    public void Add(byte[]? buff, int payloadLength, object? param) =>
        m_calls.Add(new Received(buff?[..payloadLength], buff?.Length ?? 0, param));

    public Received Next()
    {
        Assert.True(m_calls.TryTake(out var call, Loopback.Timeout), "no packet callback within the time-out");
        return call;
    }
}
