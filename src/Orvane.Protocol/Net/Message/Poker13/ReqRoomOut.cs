using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Asks to leave the room (or toggles the reservation to leave after the game).</summary>
public class ReqRoomOut : NetMessage
{
    public ReqRoomOut() : base(MyMessageType.RoomOut) { }
}
