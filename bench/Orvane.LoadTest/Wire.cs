using System.Buffers.Binary;
using Orvane.Net.Message.Poker13;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.LoadTest;

/// <summary>Frames for the simulated players: a 4-byte length, then the message as the codec writes it.</summary>
internal static class Wire
{
    public static byte[] Frame(NetMessage message) => FrameEncoder.Encode(message);

    /// <summary>Decodes the decoder's whole frame; null for a number no simulated player expects.</summary>
    public static NetMessage? Decode(FrameDecoder decoder)
    {
        var number = BinaryPrimitives.ReadInt16LittleEndian(decoder.Frame[4..]);
        if (!GameResponses.ByNumber.TryGetValue(number, out var type))
            return null;
        return NetMessage.ReadMessage(type, decoder.MessageReader());
    }
}
