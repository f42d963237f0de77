using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>Plays an emotion sound to the table.</summary>
public class ReqEmotionSound : NetMessage
{
    public byte avatar;
    public byte number;

    public ReqEmotionSound() : base(MyMessageType.EmotionSound) { }
}
