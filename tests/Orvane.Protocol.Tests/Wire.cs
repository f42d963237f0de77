using Orvane.Testing;
using Quillon.Model.IO;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Protocol.Tests;

/// <summary>Encodes and decodes message bodies the way the network client does, without a frame, and
/// reads and writes hex with spaces between bytes.</summary>
internal static class Wire
{
    public static byte[] Encode(NetMessage message) => WireFrame.Body(message);

    /// <summary>Decodes a body as <typeparamref name="T"/>; the message must use every byte.</summary>
    public static T Decode<T>(byte[] body) where T : NetMessage, new()
    {
        using var stream = new MemoryStream(body);
        var message = new T();
        message.Deserialize(new BufferReader(stream));
        Assert.Equal(body.Length, stream.Position);
        return message;
    }

    public static byte[] Hex(string hex) => Orvane.Testing.Hex.Parse(hex);

    /// <summary>Spaced upper-case hex; an empty array gives an empty string.</summary>
    public static string Text(byte[] bytes) => BitConverter.ToString(bytes).Replace('-', ' ');
}
