/*
 * Runs message bodies through a MemoryStream for the Poker13 tests and parses their hex literals.
 */
using Xunit;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Orvane.Protocol.Tests.Poker13;

/// <summary>Encodes and decodes message bodies the way the network client does, without a frame.</summary>
internal static class Wire
{
    public static byte[] Encode(NetMessage msg)
    {
        using var stream = new MemoryStream();
        msg.Serialize(new BufferWriter(stream));
        return stream.ToArray();
    }

    public static T Decode<T>(byte[] body) where T : NetMessage, new()
    {
        using var stream = new MemoryStream(body);
        var msg = new T();
        msg.Deserialize(new BufferReader(stream));
        // Bytes left over are a failure, which catches a decoder that skips a trailing field or
        // reads one too narrowly.
        Assert.Equal(body.Length, stream.Position);
        return msg;
    }

    /// <summary>
    /// Removing the spaces first lets literals be grouped by field, as in "0700 0200 6162"; an odd
    /// number of digits throws.
    /// </summary>
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
}
