/*
 * Turns the client's callbacks into two blocking queues that a test reads in order, one for
 * connection events and one for decoded answers. The constructor registers the answers both kinds
 * of peer share, and a factory adds the login answer of the server it is meant for. Reads wait up
 * to ten seconds and fail the test when nothing comes.
 */
using System.Collections.Concurrent;
using Quillon.Net;
using Quillon.Net.Message;
using Xunit;
using GatewayMessages = Orvane.Net.Message.Gateway;
using GameMessages = Orvane.Net.Message.Poker13;

namespace Orvane.Server.Tests.Tls;

/// <summary>The framework's own client, for either server: records the connection's notifications and
/// the answers this test needs.</summary>
public sealed class TlsPeer : NetClient
{
    /// <summary>
    /// Null options give a peer without TLS settings; use the factories, since this constructor
    /// registers no login answer.
    /// </summary>
    public TlsPeer(TlsClientOptions? tls)
    {
        Tls = tls;
        RegisterMessage(GatewayMessages.MyMessageType.MemberRegister, typeof(GatewayMessages.ResMemberRegister));
        RegisterMessage(GatewayMessages.MyMessageType.SelectGame, typeof(GatewayMessages.ResSelectGame));
    }

    /// <summary>A peer for the game server, whose login answer has the same number as the gateway's.</summary>
    public static TlsPeer ForGame(TlsClientOptions? tls)
    {
        // Both login answers carry the same number, so one peer can register only the one its
        // server sends.
        var peer = new TlsPeer(tls);
        peer.RegisterMessage(GameMessages.MyMessageType.ClientLogin, typeof(GameMessages.ResClientLogin));
        return peer;
    }

    /// <summary>A peer for the gateway.</summary>
    public static TlsPeer ForGateway(TlsClientOptions? tls)
    {
        var peer = new TlsPeer(tls);
        peer.RegisterMessage(GatewayMessages.MyMessageType.ClientLogin, typeof(GatewayMessages.ResClientLogin));
        return peer;
    }

    public BlockingCollection<string> Notifications { get; } = new();

    public BlockingCollection<NetMessage> Received { get; } = new();

    public void OnReceiveMessage(GatewayMessages.ResClientLogin msg) => Received.Add(msg);

    public void OnReceiveMessage(GatewayMessages.ResMemberRegister msg) => Received.Add(msg);

    public void OnReceiveMessage(GatewayMessages.ResSelectGame msg) => Received.Add(msg);

    public void OnReceiveMessage(GameMessages.ResClientLogin msg) => Received.Add(msg);

    /// <summary>The next notification: "connect", "connect error" or "disconnect".</summary>
    public string NextNotification()
    {
        Assert.True(Notifications.TryTake(out string? what, TimeSpan.FromSeconds(10)), "no notification");
        return what!;
    }

    /// <summary>
    /// Takes the oldest answer of whatever type and then demands exactly T. An answer out of turn
    /// therefore fails the test instead of being skipped, and tests must read answers in the order
    /// they arrive.
    /// </summary>
    public T Next<T>() where T : NetMessage
    {
        Assert.True(Received.TryTake(out NetMessage? message, TimeSpan.FromSeconds(10)), $"no {typeof(T).Name} arrived");
        return Assert.IsType<T>(message);
    }

    protected override void OnConnect() => Notifications.Add("connect");

    protected override void OnConnectError() => Notifications.Add("connect error");

    protected override void OnDisconnect() => Notifications.Add("disconnect");
}
