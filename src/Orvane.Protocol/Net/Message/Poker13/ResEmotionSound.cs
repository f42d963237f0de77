using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>An emotion sound played at the table.</summary>
public class ResEmotionSound : NetMessage
{
    public byte avatar;
    public byte number;

    public ResEmotionSound() : base(MyMessageType.EmotionSound) { }
}
