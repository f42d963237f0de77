using System.Net;
using Orvane.Server.Tests.Net;
using Xunit;

namespace Orvane.Server.Tests.Admission;

/// <summary>The raw peers one test opened, closed together at its end, and what the admission tests ask of them.</summary>
public sealed class PeerSet : IDisposable
{
    private readonly List<RawPeer> m_peers = [];

    /// <summary>The peers still open, oldest first.</summary>
    public IReadOnlyList<RawPeer> Open
    {
        get
        {
            lock (m_peers)
                return [.. m_peers];
        }
    }

    public async Task<RawPeer> Connect(int port, IPAddress? to = null)
    {
        RawPeer peer = await RawPeer.ConnectAsync(port, to: to);
        lock (m_peers)
            m_peers.Add(peer);
        return peer;
    }

    /// <summary>Closes one peer now.</summary>
    public void Drop(RawPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        lock (m_peers)
            m_peers.Remove(peer);
        peer.Dispose();
    }

    /// <summary>True when the connection answers a Ping with its text.</summary>
    public static async Task<bool> Answers(RawPeer peer, string text)
    {
        ArgumentNullException.ThrowIfNull(peer);
        await peer.SendAsync(new Ping { text = text });
        return (await peer.ReadAsync<Pong>()).text == text;
    }

    /// <summary>Logs the connection in with a Hello.</summary>
    public static async Task LogIn(RawPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        await peer.SendAsync(new Hello());
        Assert.Equal("hello", (await peer.ReadAsync<Pong>()).text);
    }

    public void Dispose()
    {
        foreach (RawPeer peer in Open)
            peer.Dispose();
        lock (m_peers)
            m_peers.Clear();
    }
}
