using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>Twelve marks for the kings, aces and twos (entries 0-3, 4-7, 8-11, clubs to spades within each
/// group); a mark lights up once its card has been played.</summary>
public class KA2View : Component
{
    public const float DimAlpha = 0.15f;

    public Node[] cards = [];

    public void clearData()
    {
        for (int i = 0; i < 12 && i < cards.Length; i++)
            SetAlpha(cards[i], DimAlpha);
    }

    public void checkCards(byte[] _cards)
    {
        ArgumentNullException.ThrowIfNull(_cards);
        foreach (byte v in _cards)
        {
            if (v is < 1 or > 52)
                continue;
            int suit = (v - 1) / 13 + 1;
            int rank = (v - 1) % 13 + 1;
            int group = rank == 13 ? 0 : rank;
            if (group > 2)
                continue;
            TableLog.Info("num:" + group + " type:" + suit);
            int entry = suit + 4 * group - 1;
            if (entry < cards.Length)
                SetAlpha(cards[entry], 1f);
        }
    }

    /// <summary>The alpha of entry <paramref name="index"/>'s image.</summary>
    public float AlphaOf(int index) => cards[index].GetComponent<Image>()?.Color.A ?? 0f;

    private static void SetAlpha(Node node, float alpha)
    {
        if (node.GetComponent<Image>() is { } image)
            image.Color = image.Color with { A = alpha };
    }
}
