using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Tells the server a sort order; no screen sends it.</summary>
public class ReqCardSort : NetMessage
{
    public byte type;

    public ReqCardSort() : base(MyMessageType.SortCards) { }
}
