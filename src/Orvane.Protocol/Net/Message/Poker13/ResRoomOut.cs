using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>A seat left (flag 0), reserved leaving (1) or cancelled the reservation (2).</summary>
public class ResRoomOut : NetMessage
{
    public byte seat;
    public byte flag;

    public ResRoomOut() : base(MyMessageType.RoomOut) { }
}
