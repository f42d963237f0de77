using System.Buffers.Binary;
using Orvane.Net.Message.Poker13;
using Quillon.Model.IO;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.LoadTest;

/// <summary>Frames for the simulated players: a 4-byte length, then the message as the codec writes it.</summary>
internal static class Wire
{
    public static byte[] Frame(NetMessage message) => FrameEncoder.Encode(message);

    /// <summary>Decodes one whole frame; null for a number no simulated player expects.</summary>
    public static NetMessage? Decode(ReadOnlySpan<byte> frame)
    {
        var number = BinaryPrimitives.ReadInt16LittleEndian(frame[4..]);
        if (!GameResponses.ByNumber.TryGetValue(number, out var type))
            return null;
        using var stream = new MemoryStream(frame[4..].ToArray());
        return NetMessage.ReadMessage(type, new BufferReader(stream));
    }
}
