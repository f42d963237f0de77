using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>The room's data; the client does not register it.</summary>
public class ResRoomData : NetMessage
{
    public long roomid;
    public long betting;
    public byte players;
    public byte seats;

    public ResRoomData() : base(MyMessageType.RoomData) { }
}
