using Quillon.Net.Message;

namespace Quillon.Net;

/// <summary>One framed TCP connection to one server. Placeholder: the network client lands next.</summary>
public abstract class NetClient
{
    public const int ReceiveBufferSize = 1024;

    public byte[] m_abReceiveBuffer = new byte[ReceiveBufferSize];

    public void RegisterMessage(short msgtype, Type msgclass) => throw new NotImplementedException();
    public NetState ConnectStatus() => throw new NotImplementedException();
    public void Connect(string serverip, int serverport) => throw new NotImplementedException();
    public void Close() => throw new NotImplementedException();
    public void SendMessage(NetMessage msg) => throw new NotImplementedException();
    public void OnRecievedData(byte[] data) => throw new NotImplementedException();

    protected abstract void OnConnect();
    protected abstract void OnConnectError();
    protected abstract void OnDisconnect();
}
