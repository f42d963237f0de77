using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Asks to move to another room (or toggles the reservation to move after the game).</summary>
public class ReqRoomMove : NetMessage
{
    public ReqRoomMove() : base(MyMessageType.RoomMove) { }
}
