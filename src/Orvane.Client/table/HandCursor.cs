using System.Numerics;
using Orvane.Engine;

namespace Orvane.Module.Poker13;

/// <summary>
/// Plays the own hand from the keyboard: Left and Right move a marker along the cards, Up raises (selects)
/// the marked card and Down lowers it again, exactly as a click on the card does; Play and Pass have their
/// own keys. The marker appears with the first arrow key and follows the hand as it changes.
/// </summary>
public class HandCursor : Component
{
    /// <summary>The own seat's view, whose hand the marker walks.</summary>
    public PokerPlayer? hand;

    /// <summary>The marker drawn under the marked card (hidden until the first key).</summary>
    public Node? marker;

    private int m_index;

    /// <summary>Moves the marker by <paramref name="step"/> cards (the first press only shows it).</summary>
    public void Move(int step)
    {
        List<Card> cards = Cards();
        if (cards.Count == 0)
            return;
        if (marker is { ActiveSelf: true })
            m_index += step;
        m_index = Math.Clamp(m_index, 0, cards.Count - 1);
        Place(cards);
    }

    /// <summary>Raises (<paramref name="selected"/> true) or lowers the marked card, as a click would.</summary>
    public void Select(bool selected)
    {
        if (marker is not { ActiveSelf: true })
        {
            Move(0);
            return;
        }
        List<Card> cards = Cards();
        if (m_index < cards.Count && cards[m_index] is { IsTouchable: true } card && card.isSelected != selected)
            card.onTouchUp();
    }

    protected override void Update()
    {
        if (marker is not { ActiveSelf: true })
            return;
        List<Card> cards = Cards();
        if (cards.Count == 0)
        {
            marker.SetActive(false);
            return;
        }
        m_index = Math.Min(m_index, cards.Count - 1);
        Place(cards);
    }

    private List<Card> Cards()
    {
        var cards = new List<Card>();
        if (hand is null)
            return cards;
        for (int i = 0; i < hand.cardAnchors.Length; i++)
        {
            if (hand.CardAt(i) is { IsDestroyed: false } card && card.Node.ActiveInHierarchy)
                cards.Add(card);
        }
        return cards;
    }

    /// <summary>Puts the marker under the marked card; the marker's parent is drawn at the origin of the screen.</summary>
    private void Place(List<Card> cards)
    {
        if (marker is null)
            return;
        Rect card = cards[m_index].Node.WorldRect;
        Vector2 at = marker.Parent is { } parent ? new Vector2(parent.WorldRect.X, parent.WorldRect.Y) : Vector2.Zero;
        marker.LocalPosition = new Vector3(card.X + card.Width / 2f - at.X, card.Y + card.Height + 6f - at.Y, 0f);
        if (!marker.ActiveSelf)
            marker.SetActive(true);
    }
}
