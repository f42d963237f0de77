/*
 * Turns messages into bytes and back through a MemoryStream, and converts bytes to and from the
 * spaced hex used by the layout table. Within this namespace the name Wire means this class, not
 * the one in the enclosing namespace.
 */
using System.Globalization;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Orvane.Protocol.Tests.Gateway;

/// <summary>Encodes and decodes message bodies for the tests, and reads hex written with spaces.</summary>
internal static class Wire
{
    public static byte[] Encode(NetMessage message)
    {
        using var stream = new MemoryStream();
        message.Serialize(new BufferWriter(stream));
        return stream.ToArray();
    }

    public static T Decode<T>(byte[] body) where T : NetMessage, new()
    {
        var message = new T();
        using var stream = new MemoryStream(body);
        message.Deserialize(new BufferReader(stream));
        return message;
    }

    /// <summary>
    /// Each token must be a single byte: "01 00" works, but "0100" parses as 256 and overflows.
    /// </summary>
    public static byte[] Hex(string hex) => hex.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(b => byte.Parse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture))
        .ToArray();

    public static string Text(byte[] bytes) => BitConverter.ToString(bytes).Replace('-', ' ');
}
