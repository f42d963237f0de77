using System.Buffers.Binary;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Orvane.Testing;

/// <summary>The frame both ends speak: a 4-byte little-endian length that counts itself, then the
/// encoded message (its 16-bit number first, then its fields).</summary>
public static class WireFrame
{
    public const int HeaderLength = 4;
    public const int MaxLength = 40960;

    /// <summary>The encoded message alone, as it follows the length.</summary>
    public static byte[] Body(NetMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        using var stream = new MemoryStream();
        message.Serialize(new BufferWriter(stream));
        return stream.ToArray();
    }

    /// <summary>The whole frame of one message, length included.</summary>
    public static byte[] Encode(NetMessage message) => Wrap(Body(message));

    /// <summary>Puts the length in front of a body.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderLength + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    /// <summary>Decodes a body as the given message class; throws what the codec throws.</summary>
    public static TMessage Decode<TMessage>(ReadOnlySpan<byte> body) where TMessage : NetMessage, new() =>
        (TMessage)Decode(typeof(TMessage), body);

    /// <summary>The body decoded as the class when it decodes and uses every byte; otherwise null.</summary>
    internal static NetMessage? TryDecodeWhole(Type messageClass, byte[] body)
    {
        try
        {
            NetMessage message = Read(messageClass, body, out bool whole);
            return whole ? message : null;
        }
#pragma warning disable CA1031 // Any failure just means the body is not of this class.
        catch (Exception)
#pragma warning restore CA1031
        {
            return null;
        }
    }

    public static NetMessage Decode(Type messageClass, ReadOnlySpan<byte> body)
    {
        ArgumentNullException.ThrowIfNull(messageClass);
        return Read(messageClass, body.ToArray(), out _);
    }

    private static NetMessage Read(Type messageClass, byte[] body, out bool whole)
    {
        var message = (NetMessage)(Activator.CreateInstance(messageClass)
            ?? throw new ArgumentException($"{messageClass.Name} can't be created", nameof(messageClass)));
        using var stream = new MemoryStream(body, writable: false);
        message.Deserialize(new BufferReader(stream));
        whole = stream.Position == stream.Length;
        return message;
    }
}
