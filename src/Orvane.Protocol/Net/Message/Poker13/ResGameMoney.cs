using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>The player's game money; the client does not register it.</summary>
public class ResGameMoney : NetMessage
{
    public long money;

    public ResGameMoney() : base(MyMessageType.GameMoney) { }
}
