using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>A game starts: the round, the players' seats in play order and the boss seat.</summary>
public class ResGameStart : NetMessage
{
    public int round;
    public byte[] seats = [];
    public byte boss;

    public ResGameStart() : base(MyMessageType.GameStart) { }
}
