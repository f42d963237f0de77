using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>The room is reset for the next game.</summary>
public class ResRoomReset : NetMessage
{
    public ResRoomReset() : base(MyMessageType.RoomReset) { }
}
