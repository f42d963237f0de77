/*
 * Takes the tests between messages, byte arrays and hex text, with a fresh in-memory stream for
 * each call, so no position carries over from one to the next.
 */
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Quillon.Tests.Model.IO;

/// <summary>Encodes and decodes messages through the codec on in-memory streams.</summary>
internal static class Wire
{
    public static byte[] Encode(SerializableObject value)
    {
        using var stream = new MemoryStream();
        value.Serialize(new BufferWriter(stream));
        return stream.ToArray();
    }

    public static T Decode<T>(byte[] bytes) where T : NetMessage => NetMessage.ReadMessage<T>(Reader(bytes));

    /// <summary>
    /// Public visibility lets a reader reach the array through TryGetBuffer, which a MemoryStream
    /// made from the array alone refuses.
    /// </summary>
    public static BufferReader Reader(byte[] bytes) => new(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true));

    /// <summary>
    /// Convert.FromHexString rejects spaces, so they are stripped here and tests can group bytes as
    /// they like.
    /// </summary>
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
}
