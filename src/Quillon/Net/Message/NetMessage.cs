using Quillon.Model.IO;

namespace Quillon.Net.Message;

/// <summary>
/// Base of every wire message: the 16-bit message number travels first, then the class's fields.
/// <see cref="MessageType"/> is marked not serialised so that the field walk never sees it.
/// </summary>
public class NetMessage : SerializableObject
{
    [NonSerialized]
    public short MessageType;

    public NetMessage() { }

    public NetMessage(short _msgtype) => MessageType = _msgtype;

    public override void Serialize(BufferWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.BeginBatch();
        try
        {
            writer.CodecFor(GetType()).WriteMessage(this, writer);
        }
        finally
        {
            writer.EndBatch();
        }
    }

    /// <summary>Reads the number (replacing the one the constructor set), then the fields.</summary>
    /// <remarks>The field walk is the one <see cref="SerializableObject.Deserialize"/> does, called directly.</remarks>
    public override void Deserialize(BufferReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        reader.BeginBatch();
        try
        {
            MessageType = reader.ReadInt16();
            reader.CodecFor(GetType()).Read(this, reader);
        }
        finally
        {
            reader.EndBatch();
        }
    }

    /// <summary>Makes a <paramref name="msgtype"/> with its constructor without parameters and decodes it from the reader's position.</summary>
    public static NetMessage ReadMessage(Type msgtype, BufferReader reader)
    {
        ArgumentNullException.ThrowIfNull(msgtype);
        ArgumentNullException.ThrowIfNull(reader);
        ObjectCodec codec = reader.CodecFor(msgtype);
        if (!codec.IsMessage)
            throw new ArgumentException($"{msgtype.Name} is not a message class.", nameof(msgtype));
        Func<BufferReader, NetMessage>? read = codec.ReadMessage;
        if (read is null)
        {
            var message = (NetMessage)codec.Create();
            message.Deserialize(reader);
            return message;
        }
        reader.BeginBatch();
        try
        {
            return read(reader);
        }
        finally
        {
            reader.EndBatch();
        }
    }

    /// <summary>The same for a class known at compile time; <c>ReadMessage&lt;NetMessage&gt;</c> reads the number alone.</summary>
    public static TMsg ReadMessage<TMsg>(BufferReader reader) where TMsg : NetMessage =>
        (TMsg)ReadMessage(typeof(TMsg), reader);
}
