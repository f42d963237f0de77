/*
 * Keeps a history of played bundles and draws the newest as face-up cards. The table calls init to
 * start an empty history and registerRec for each play. Each registered play empties the slots and
 * rebuilds them from the list.
 */
using Orvane.Engine;
using Orvane.Engine.Templates;

namespace Orvane.Module.Poker13;

/// <summary>The last eight played bundles, newest in row 0; each row has five slots (slots 5r to 5r + 4).</summary>
public class OldCardView : Component
{
    public const int Rows = 8;
    public const int SlotsPerRow = 5;

    private List<cardRec> old = [];

    public Node[] cardAnchors = [];
    public Template? cardTemplate;

    /// <summary>Every bundle recorded since the last <see cref="init"/>, oldest first.</summary>
    public IReadOnlyList<cardRec> Records => old;

    public void init()
    {
        old = [];
        clearData();
    }

    /// <summary>
    /// Empties the slots only; the records stay, and the next updateView draws them again.
    /// </summary>
    public void clearData()
    {
        foreach (Node slot in cardAnchors)
            TableNodes.RemoveAllChildren(slot);
    }

    public void registerRec(byte[] cards)
    {
        var rec = new cardRec();
        rec.setCards(cards);
        old.Add(rec);
        updateView();
    }

    public void updateView()
    {
        clearData();
        int n = old.Count;
        int rowBase = 0;
        // With 10 records, i runs from 9 down to 2 while rowBase climbs from 0 to 35; records 0
        // and 1 stay listed but undrawn.
        for (int i = n - 1; i >= 0 && i >= n - Rows; i--, rowBase += SlotsPerRow)
        {
            byte[] cards = old[i].cards;
            for (int p = 0; p < cards.Length && p < SlotsPerRow; p++)
            {
                int slot = rowBase + p;
                if (slot >= cardAnchors.Length || cardTemplate is null)
                    break;
                Node node = cardTemplate.Instantiate();
                node.SetParent(cardAnchors[slot]);
                if (node.GetComponent<Card>() is { } card)
                {
                    card.cardNumber = cards[p];
                    card.isOpened = true;
                    card.updateSprite();
                }
            }
        }
    }

    /// <summary>
    /// Gives the clone an empty list of its own, so it shares no records with its source.
    /// </summary>
    protected override void OnCloned() => old = [];
}
