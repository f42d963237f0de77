using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>The table is ready for a game.</summary>
public class ReqGameReady : NetMessage
{
    public ReqGameReady() : base(MyMessageType.GameReady) { }
}
