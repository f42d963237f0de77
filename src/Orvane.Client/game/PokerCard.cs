using System.Globalization;

namespace Orvane.Module.Poker13;

/// <summary>One card decoded from its byte: 1 to 13 clubs, 14 to 26 hearts, 27 to 39 diamonds,
/// 40 to 52 spades, each from ace to king; 0 is a card whose face is not known.</summary>
public class PokerCard
{
    public int value;
    public int kind;
    public int num;

    /// <summary>Rank in the climbing order: three lowest, then up to king, ace (14) and two (15) highest.</summary>
    public int RealSize => num is 1 or 2 ? num + 13 : num;

    public void setValue(int card)
    {
        value = card;
        if (card == 0)
        {
            kind = 0;
            num = 0;
            return;
        }
        kind = (card - 1) / 13 + 1;
        num = (card - 1) % 13 + 1;
    }

    public string toNumString() => num switch
    {
        1 => "A",
        >= 2 and <= 10 => num.ToString(CultureInfo.InvariantCulture),
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => string.Empty,
    };

    public override string ToString() => $"{value}({kind}:{num})";
}
