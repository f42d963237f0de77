using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Asks to enter the room with the given id at the given stake.</summary>
public class ReqRoomEnter : NetMessage
{
    public string roomid = string.Empty;
    public int betting;

    public ReqRoomEnter() : base(MyMessageType.RoomEnter) { }
}
