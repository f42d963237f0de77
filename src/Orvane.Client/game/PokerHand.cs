using Quillon.Log;

namespace Orvane.Module.Poker13;

/// <summary>The cards of one player: at most thirteen, sorted by rank as soon as the thirteenth arrives.</summary>
public class PokerHand
{
    public const int MaxCards = 13;

    private static readonly MyComparer RankOrder = new();
    private static readonly MyComparer2 SuitOrder = new();

    public List<PokerCard> cards = [];
    public string jokbo = string.Empty;
    public bool isMaidJokbo;

    public void addCard(int card)
    {
        if (cards.Count >= MaxCards)
        {
            DebugLog.Info("카드수를 초과합니다!");
            return;
        }
        var pokerCard = new PokerCard();
        pokerCard.setValue(card);
        cards.Add(pokerCard);
        if (cards.Count == MaxCards)
        {
            SortCard(0);
            updateHand();
        }
    }

    public void removeCard(int card)
    {
        int index = cards.FindIndex(c => c.value == card);
        if (index >= 0)
            cards.RemoveAt(index);
    }

    public void updateHand()
    {
        jokbo = string.Empty;
        isMaidJokbo = false;
    }

    public void initHand() => cards.Clear();

    /// <summary>0 sorts by rank, any other value by suit.</summary>
    public void SortCard(int sort) => cards.Sort(sort == 0 ? RankOrder : SuitOrder);
}
