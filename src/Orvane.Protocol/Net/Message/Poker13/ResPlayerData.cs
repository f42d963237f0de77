/*
 * Describes one seat per message, so several players take several messages; money is text here but
 * a long in ResGameMoney.
 */
using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>One seated player; money as decimal text.</summary>
public class ResPlayerData : NetMessage
{
    public byte seat;
    public string name = string.Empty;
    public int avatar;
    public string money = string.Empty;
    public int score;
    public byte ready;

    public ResPlayerData() : base(MyMessageType.PlayerData) { }
}
