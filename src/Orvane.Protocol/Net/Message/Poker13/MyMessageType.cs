/*
 * Numbers the messages of the game protocol. A request and its response share one number, so 21 is
 * ReqPassCard or ResPassCard depending on direction. Gateway messages take their numbers from a
 * different MyMessageType.
 */
namespace Orvane.Net.Message.Poker13;

/// <summary>Message numbers of the game protocol. 10, 11, 16 and 17 are not assigned;
/// <see cref="RoundNotify"/> has a number but no message class.</summary>
public static class MyMessageType
{
    public const short ClientLogin = 1;
    public const short GameReady = 2;
    public const short PlayerData = 3;
    public const short RobotLogin = 4;
    public const short GameMoney = 5;
    public const short RoomData = 6;
    public const short RoomEnter = 7;
    public const short RoomOut = 8;
    public const short GameStart = 9;
    public const short DealingCards = 12;
    public const short RegisterCards = 13;
    /// <summary>
    /// The list is not in numeric order: 19 to 21 stand before 14, so check all of it before
    /// assigning a number.
    /// </summary>
    public const short UpdateCards = 19;
    public const short RegisterTurn = 20;
    public const short PassCard = 21;
    public const short RoomReset = 14;
    public const short RoundNotify = 15;
    public const short GameResult = 18;
    public const short RegisterReady = 22;
    public const short EmotionSound = 23;
    public const short RoomMove = 24;
    public const short SortCards = 25;
}
