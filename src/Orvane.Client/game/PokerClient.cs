using Quillon.Net;

namespace Orvane.Net;

/// <summary>The client of the game server. Placeholder for the connection fields the gateway fills.</summary>
public class PokerClient : NetClient
{
    private static string? m_serverip;
    private static ushort m_serverport;

    public static string? currentGameSessionId;

    public static string? ServerIP { get => m_serverip; set => m_serverip = value; }
    public static ushort ServerPort { get => m_serverport; set => m_serverport = value; }

    protected override void OnConnect() { }
    protected override void OnConnectError() { }
    protected override void OnDisconnect() { }
}
