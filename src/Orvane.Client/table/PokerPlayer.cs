using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Templates;
using Orvane.Engine.Tweens;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>The view of one seat: the player (avatar, name, money, score, status, card count), the turn
/// highlight, the hand as a row of slots each holding at most one card, and the last bundle played.
/// Main thread only; the seat record and its hand belong to the room model and are read under its mutex.</summary>
public class PokerPlayer : Component
{
    public Node[] cardAnchors = [];
    public Avatar? avatar;
    public Image? avatar_frame;
    public Label? card_count;
    public Label? lblName;
    public Label? lblMoney;
    public Label? lblScore;
    public Label? lblStatus;
    public Node? cnGameResult;
    public PokerSeat? ccSeat;
    public Image? highlight;
    public int count;
    public CardBundle? cardBundle;
    public Node? timerAnchor;
    public Tween? thap;
    private int sorting;

    /// <summary>The room whose mutex guards <see cref="ccSeat"/>; set by the table.</summary>
    public PokerRoom? Room { get; set; }

    /// <summary>The card template used when the hand is re-sorted; the table's when unset.</summary>
    public Template? CardTemplate { get; set; }

    public void setPlayerData(PokerSeat data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string name;
        int money, score, avatarNo;
        lock (Lock)
        {
            ccSeat = data;
            name = data.name;
            money = data.money;
            score = data.score;
            avatarNo = data.avatar;
        }
        // A long name ends in an ellipsis inside its label instead of running over the money.
        SetText(lblName, lblName is { } label && label.Node.Engine is { } engine
            ? TextFit.Ellipsize(engine.TextMeasurer, name, label.FontSize, label.Node.Size.X)
            : name);
        SetText(lblMoney, FormatMoney(money));
        SetText(lblScore, score.ToString(CultureInfo.InvariantCulture));
        if (avatar is not null)
        {
            TableNodes.Show(avatar.Node, true);
            avatar.setAvatar(avatarNo);
        }
        TableNodes.Show(avatar_frame?.Node, true);
        SetText(card_count, count.ToString(CultureInfo.InvariantCulture));
    }

    public void clearPlayerData()
    {
        if (avatar is not null)
        {
            avatar.clearAvatar();
            TableNodes.Show(avatar.Node, false);
        }
        SetText(lblName, string.Empty);
        SetText(lblMoney, string.Empty);
        SetText(lblScore, string.Empty);
        ccSeat = null;
        TableNodes.Show(highlight?.Node, false);
    }

    public void clearGameData()
    {
        ClearHand();
        TableNodes.Show(highlight?.Node, false);
        cardBundle?.clearBundle();
    }

    /// <summary>Empties the hand slots and the card count, leaving the bundle and the turn highlight up.</summary>
    public void ClearHand()
    {
        foreach (Node slot in cardAnchors)
        {
            TableNodes.RemoveAllChildren(slot);
            if (slot.GetComponent<Image>() is { } image)
                image.Enabled = false;
            TableNodes.Show(slot, false);
        }
        SetText(card_count, string.Empty);
        count = 0;
    }

    public void updateMoney()
    {
        int money;
        lock (Lock)
        {
            if (ccSeat is null)
                return;
            money = ccSeat.money;
        }
        SetText(lblMoney, FormatMoney(money));
    }

    public void setCardNode(Node node, int index)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (index < 0 || index >= cardAnchors.Length)
        {
            node.Destroy();
            return;
        }
        Node slot = cardAnchors[index];
        TableNodes.RemoveAllChildren(slot);
        TableNodes.Show(slot, true);
        TableNodes.Seat(node, slot);
    }

    /// <summary>Glides the card from where it is into slot <paramref name="index"/>.</summary>
    public IEnumerator setCardNodeRoutine(Node node, int index)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (index < 0 || index >= cardAnchors.Length)
            yield break;
        Node slot = cardAnchors[index];
        node.SetParent(slot);
        node.LocalScale = Vector3.One;
        node.Size = slot.Size;
        yield return null;
        bool first = true;
        float lastDist = float.MaxValue, lastAngle = float.MaxValue;
        while (!node.IsDestroyed)
        {
            if (!first && (lastDist <= 1f || lastAngle <= 1f))
            {
                node.LocalPosition = Vector3.Zero;
                node.LocalEulerAngles = Vector3.Zero;
                yield break;
            }
            first = false;
            lastDist = node.LocalPosition.Length();
            lastAngle = node.LocalEulerAngles.Length();
            float step = Math.Clamp(2f * Engine.Clock.DeltaTime, 0f, 1f);
            node.LocalPosition = Vector3.Lerp(node.LocalPosition, Vector3.Zero, step);
            node.LocalEulerAngles = Vector3.Lerp(node.LocalEulerAngles, Vector3.Zero, step);
            yield return null;
        }
    }

    public Node? getCardNode(int index) =>
        index >= 0 && index < cardAnchors.Length && cardAnchors[index].ChildCount > 0 ? cardAnchors[index].GetChild(0) : null;

    public int getEmptyCardIndex()
    {
        for (int i = 0; i < cardAnchors.Length; i++)
        {
            if (cardAnchors[i].ChildCount == 0)
                return i;
        }
        return -1;
    }

    public void dropCards(int[] cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        foreach (int v in cards)
        {
            foreach (Node slot in cardAnchors)
            {
                if (CardIn(slot) is { } card && card.cardNumber == v)
                    TableNodes.RemoveAllChildren(slot);
            }
        }
        for (int i = 0; i < cardAnchors.Length; i++)
        {
            if (cardAnchors[i].ChildCount > 0)
                continue;
            for (int j = i + 1; j < cardAnchors.Length; j++)
            {
                if (cardAnchors[j].ChildCount == 0)
                    continue;
                Node moving = cardAnchors[j].GetChild(0);
                Card? card = moving.GetComponent<Card>();
                card?.releaseTouchEvent();
                Matrix3x2 world = moving.WorldMatrix;
                moving.SetParent(cardAnchors[i]);
                KeepOnScreen(moving, world);
                card?.setupTouchEvent();
                break;
            }
        }
    }

    public byte[] getSelectedCards()
    {
        var selected = new List<byte>();
        for (int i = 0; i < count && i < cardAnchors.Length; i++)
        {
            if (CardIn(cardAnchors[i]) is { isSelected: true } card)
                selected.Add(unchecked((byte)card.cardNumber));
        }
        return selected.ToArray();
    }

    public void putSelectedCards()
    {
        for (int i = 0; i < count && i < cardAnchors.Length; i++)
        {
            if (CardIn(cardAnchors[i]) is { isSelected: true } card)
                card.onTouchUp();
        }
    }

    public void sortHandCards()
    {
        int[] values;
        lock (Lock)
        {
            if (ccSeat?.hand is not { } hand)
                return;
            sorting = sorting == 0 ? 1 : 0;
            hand.SortCard(sorting);
            values = hand.cards.Select(c => c.value).ToArray();
        }
        Template? template = CardTemplate ?? PokerController.Instance?.cardTemplate;
        if (template is null)
            return;
        Dictionary<int, Vector2> drawn = DrawnCards();
        for (int k = 0; k < values.Length; k++)
        {
            Node node = template.Instantiate();
            Card? card = node.GetComponent<Card>();
            if (card is not null)
            {
                card.cardNumber = values[k];
                card.updateSprite();
            }
            setCardNode(node, k);
            if (card is not null && !node.IsDestroyed)
            {
                card.isOpened = true;
                card.updateSprite();
                card.setupTouchEvent();
            }
        }
        Reflow(drawn);
    }

    /// <summary>The order the player chose for the own hand: 0 by rank (as dealt), 1 by suit. Kept across card
    /// updates and games.</summary>
    public int SortOrder => sorting;

    public Vector3 getTimerPosition() => Vector3.Zero;

    public void playThap() => thap?.PlayForward();

    /// <summary>The card values in the hand slots, in slot order (slots without a card skipped).</summary>
    public IReadOnlyList<int> HandCards() =>
        cardAnchors.Select(CardIn).Where(c => c is not null).Select(c => c!.cardNumber).ToList();

    /// <summary>Where a card this seat plays comes from on screen (its centre and width in design pixels): the card
    /// itself where it is drawn in the hand, or else the middle of the hand.</summary>
    public (Vector2 At, float Width) PlayedFrom(int value)
    {
        foreach (Node slot in cardAnchors)
        {
            if (CardIn(slot) is { isOpened: true } card && card.cardNumber == value)
                return (card.DrawnAt, card.Node.WorldRect.Width * card.FaceScale);
        }
        if (cardAnchors.Length == 0 || cardAnchors[0].Parent is not { } hand)
            return (Node.WorldMatrix.Translation, 0f);
        return (hand.WorldMatrix.Translation, cardAnchors[0].WorldRect.Width);
    }

    /// <summary>The card in slot <paramref name="index"/>, or none.</summary>
    public Card? CardAt(int index) => getCardNode(index)?.GetComponent<Card>();

    /// <summary>Keeps the hand centred on its place as it shrinks (the own seat's wide hand); the cards still fill
    /// the slots from the first one.</summary>
    public bool centreHand;

    private float? handHome;

    protected override void Update() => KeepCentred();

    /// <summary>How long a card of the own hand takes to its new place when the hand is sorted or shrinks, in seconds.</summary>
    public const float ReflowSeconds = 0.2f;

    /// <summary>Where each face-up card of the hand is drawn now, by value.</summary>
    public Dictionary<int, Vector2> DrawnCards()
    {
        var drawn = new Dictionary<int, Vector2>();
        foreach (Node slot in cardAnchors)
        {
            if (CardIn(slot) is { isOpened: true, cardNumber: >= 1 and <= 52 } card)
                drawn[card.cardNumber] = card.DrawnAt;
        }
        return drawn;
    }

    /// <summary>After the hand was rebuilt: every card that was drawn elsewhere before (<paramref name="drawn"/>, from
    /// <see cref="DrawnCards"/>) glides from there to its new place.</summary>
    public void Reflow(IReadOnlyDictionary<int, Vector2> drawn)
    {
        ArgumentNullException.ThrowIfNull(drawn);
        // The hand takes its centred place first, so that the glides end where the cards stay.
        KeepCentred();
        foreach (Node slot in cardAnchors)
        {
            if (CardIn(slot) is { isOpened: true } card && drawn.TryGetValue(card.cardNumber, out Vector2 from)
                && Vector2.DistanceSquared(from, card.DrawnAt) > 0.25f)
                card.GlideFrom(from, 1f, ReflowSeconds);
        }
    }

    private void KeepCentred()
    {
        if (!centreHand || cardAnchors.Length < 2 || cardAnchors[0].Parent is not { } hand)
            return;
        handHome ??= hand.LocalPosition.X;
        int filled = 0;
        for (int i = 0; i < cardAnchors.Length; i++)
        {
            if (cardAnchors[i].ChildCount > 0)
                filled = i + 1;
        }
        float step = cardAnchors[1].LocalPosition.X - cardAnchors[0].LocalPosition.X;
        float x = handHome.Value + (cardAnchors.Length - Math.Max(filled, 1)) / 2f * step;
        if (hand.LocalPosition.X != x)
            hand.LocalPosition = hand.LocalPosition with { X = x };
    }

    protected override void Awake()
    {
        foreach (Node slot in cardAnchors)
        {
            TableNodes.RemoveAllChildren(slot);
            if (slot.GetComponent<Image>() is { } image)
                image.Sprite = null;
        }
        clearPlayerData();
        clearGameData();
    }

    private static string FormatMoney(int money) => Global.FormatNumber(NumberFormat.Normal, money);

    private object Lock => Room?.SyncRoot ?? this;

    private static Card? CardIn(Node slot) => slot.ChildCount > 0 ? slot.GetChild(0).GetComponent<Card>() : null;

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    // Re-expresses the card's old world placement in its new parent's space, so it stays where it was seen.
    private static void KeepOnScreen(Node node, Matrix3x2 world)
    {
        if (node.Parent is null || !Matrix3x2.Invert(node.Parent.WorldMatrix, out Matrix3x2 toParent))
            return;
        Vector2 at = Vector2.Transform(world.Translation, toParent);
        node.LocalPosition = new Vector3(at.X, at.Y, node.LocalPosition.Z);
    }
}
