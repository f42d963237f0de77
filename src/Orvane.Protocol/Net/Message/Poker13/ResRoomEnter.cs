using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Answer to the room entry: code 0 entered, 1 room not found, 2 all rooms full.</summary>
public class ResRoomEnter : NetMessage
{
    public byte code;
    public long roomid;
    public int seatno;
    public long betting;

    public ResRoomEnter() : base(MyMessageType.RoomEnter) { }
}
