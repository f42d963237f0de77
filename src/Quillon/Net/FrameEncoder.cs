using System.Globalization;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Quillon.Net;

/// <summary>Frames a message as both ends of a connection send it: a 4-byte little-endian length
/// that counts itself, the 16-bit message number and the fields.</summary>
internal static class FrameEncoder
{
    /// <summary>The longest frame a receiver accepts, length field included.</summary>
    public const int MaxFrameLength = 40960;

    /// <summary>The frame of a message; a frame no receiver would accept is refused with
    /// <see cref="InvalidOperationException"/>, and an encoding failure is thrown as the codec throws it.</summary>
    public static byte[] Encode(NetMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        using var stream = new MemoryStream();
        var writer = new BufferWriter(stream);
        writer.WriteInt32(0);
        msg.Serialize(writer);
        if (stream.Length > MaxFrameLength)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "A frame of {0} bytes for {1} is longer than the {2} bytes a receiver accepts; nothing was sent.",
                stream.Length, msg.GetType().Name, MaxFrameLength));
        }
        writer.SeekFromBegin(0);
        writer.WriteInt32((int)stream.Length);
        return stream.ToArray();
    }
}
