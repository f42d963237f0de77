using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>A seat moved away (flag 0), reserved moving (1) or cancelled the reservation (2).</summary>
public class ResRoomMove : NetMessage
{
    public byte seat;
    public byte flag;

    public ResRoomMove() : base(MyMessageType.RoomMove) { }
}
