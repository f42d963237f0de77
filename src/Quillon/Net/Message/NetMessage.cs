using Quillon.Model.IO;

namespace Quillon.Net.Message;

/// <summary>Base of every wire message: the 16-bit message number travels first, then the fields.
/// Placeholder: the codec lands next.</summary>
public class NetMessage : SerializableObject
{
    [NonSerialized]
    public short MessageType;

    public NetMessage() { }

    public NetMessage(short _msgtype) => MessageType = _msgtype;
}
