using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Quillon.Net;

/// <summary>Where a registered message number leads: its class, its handler and its log text.</summary>
internal sealed class MessageRoute
{
    public MessageRoute(Type messageClass, Action<NetClient, NetMessage>? handler)
    {
        MessageClass = messageClass;
        Handler = handler;
        ReceivedText = $"received [{messageClass.Name}] from server.";
    }

    public Type MessageClass { get; }

    public Action<NetClient, NetMessage>? Handler { get; }

    /// <summary>The warning line logged for each received message of this class.</summary>
    public string ReceivedText { get; }

    public NetMessage Decode(BufferReader reader) => NetMessage.ReadMessage(MessageClass, reader);
}
