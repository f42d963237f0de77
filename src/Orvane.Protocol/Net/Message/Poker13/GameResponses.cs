/*
 * Maps a message number read off the socket to the response class to decode it into. The table is
 * built once and then frozen, so concurrent lookups need no lock.
 */
using System.Collections.Frozen;

namespace Orvane.Net.Message.Poker13;

/// <summary>The response classes a game client decodes, by message number, for code that reads the
/// game protocol off a raw socket.</summary>
public static class GameResponses
{
    /// <summary>
    /// GameMoney (5) and RoomData (6) have response classes but no entry here, so look numbers up
    /// with TryGetValue, as the indexer throws on a miss. ResClientLogin is this namespace's class,
    /// not the gateway's of the same name.
    /// </summary>
    public static FrozenDictionary<short, Type> ByNumber { get; } = new Dictionary<short, Type>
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
    }.ToFrozenDictionary();
}
