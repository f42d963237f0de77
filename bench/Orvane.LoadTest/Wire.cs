using System.Buffers.Binary;
using Orvane.Net.Message.Poker13;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Orvane.LoadTest;

/// <summary>Frames for the simulated players: a 4-byte length, then the message as the codec writes it.</summary>
internal static class Wire
{
    private static readonly Dictionary<short, Type> Responses = new()
    {
        [MyMessageType.ClientLogin] = typeof(ResClientLogin),
        [MyMessageType.PlayerData] = typeof(ResPlayerData),
        [MyMessageType.RoomEnter] = typeof(ResRoomEnter),
        [MyMessageType.RoomOut] = typeof(ResRoomOut),
        [MyMessageType.GameStart] = typeof(ResGameStart),
        [MyMessageType.DealingCards] = typeof(ResDealingCards),
        [MyMessageType.RegisterCards] = typeof(ResRegisterCards),
        [MyMessageType.PassCard] = typeof(ResPassCard),
        [MyMessageType.RoomReset] = typeof(ResRoomReset),
        [MyMessageType.GameResult] = typeof(ResGameResult),
        [MyMessageType.UpdateCards] = typeof(ResUpdateCards),
        [MyMessageType.RegisterTurn] = typeof(ResRegisterTurn),
        [MyMessageType.EmotionSound] = typeof(ResEmotionSound),
        [MyMessageType.RoomMove] = typeof(ResRoomMove),
    };

    public static byte[] Frame(NetMessage message)
    {
        using var stream = new MemoryStream(64);
        var writer = new BufferWriter(stream);
        writer.WriteInt32(0);
        message.Serialize(writer);
        var length = (int)stream.Length;
        writer.SeekFromBegin(0);
        writer.WriteInt32(length);
        return stream.ToArray();
    }

    /// <summary>Decodes one whole frame; null for a number no simulated player expects.</summary>
    public static NetMessage? Decode(ReadOnlySpan<byte> frame)
    {
        var number = BinaryPrimitives.ReadInt16LittleEndian(frame[4..]);
        if (!Responses.TryGetValue(number, out var type))
            return null;
        using var stream = new MemoryStream(frame[4..].ToArray());
        return NetMessage.ReadMessage(type, new BufferReader(stream));
    }
}
