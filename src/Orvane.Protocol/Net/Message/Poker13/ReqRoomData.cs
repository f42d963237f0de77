using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Asks for the room's data; the client never sends it.</summary>
public class ReqRoomData : NetMessage
{
    public ReqRoomData() : base(MyMessageType.RoomData) { }
}
