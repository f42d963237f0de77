using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Templates;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>The last bundle a seat played, face-up, centred on the bundle's node.</summary>
public class CardBundle : Component
{
    public Node[] cardAnchors = [];
    public Template? cardTemplate;

    /// <summary>Distance between the centres of neighbouring cards of the bundle.</summary>
    public float spacing = 34f;

    /// <summary>Empties and hides every slot, then hides the bundle.</summary>
    public void clearBundle()
    {
        // Every slot, not only the first five: a long straight would otherwise leave cards behind.
        foreach (Node slot in cardAnchors)
        {
            TableNodes.RemoveAllChildren(slot);
            TableNodes.Show(slot, false);
        }
        TableNodes.Show(Node, false);
    }

    public void regiserBundle(byte[] cards, string text)
    {
        ArgumentNullException.ThrowIfNull(cards);
        clearBundle();
        TableNodes.Show(Node, true);
        TableLog.Info(text ?? string.Empty);
        int shown = Math.Min(cards.Length, cardAnchors.Length);
        for (int i = 0; i < shown; i++)
        {
            Node slot = cardAnchors[i];
            slot.LocalPosition = new Vector3((i - (shown - 1) / 2f) * spacing, 0f, 0f);
            TableNodes.Show(slot, true);
            if (slot.GetComponent<Image>() is { } own)
                own.Enabled = false;
            if (cardTemplate is null)
                continue;
            Node node = cardTemplate.Instantiate();
            TableNodes.Seat(node, slot);
            if (node.GetComponent<Card>() is { } card)
            {
                card.cardNumber = cards[i];
                card.isOpened = true;
                card.updateSprite();
            }
        }
    }

    /// <summary>Lets the cards just registered glide in: card i from <paramref name="from"/>[i] (its centre and width
    /// in design pixels) to its slot, over <paramref name="seconds"/>.</summary>
    public void GlideIn(IReadOnlyList<(Vector2 At, float Width)> from, float seconds)
    {
        ArgumentNullException.ThrowIfNull(from);
        for (int i = 0; i < cardAnchors.Length && i < from.Count; i++)
        {
            Node slot = cardAnchors[i];
            if (!slot.ActiveSelf || slot.ChildCount == 0 || slot.GetChild(0).GetComponent<Card>() is not { } card)
                continue;
            float width = slot.GetChild(0).WorldRect.Width;
            card.GlideFrom(from[i].At, width > 0f && from[i].Width > 0f ? from[i].Width / width : 1f, seconds);
        }
    }

    /// <summary>Full colour for the bundle the next play must beat, greyed for older ones.</summary>
    public void markLatest(bool latest)
    {
        Color tint = latest ? Color.White : OlderTint;
        foreach (Node slot in cardAnchors)
        {
            if (slot.ChildCount > 0 && slot.GetChild(0).GetComponent<Card>()?.FaceImage is { } face)
                face.Color = tint;
        }
    }

    internal static readonly Color OlderTint = new(0.62f, 0.62f, 0.62f);

    /// <summary>The card values shown, in play order.</summary>
    public IReadOnlyList<int> ShownCards()
    {
        var values = new List<int>();
        if (!Node.ActiveSelf)
            return values;
        foreach (Node slot in cardAnchors)
        {
            if (slot.ActiveSelf && slot.ChildCount > 0 && slot.GetChild(0).GetComponent<Card>() is { } card)
                values.Add(card.cardNumber);
        }
        return values;
    }
}
