using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Resources;
using Orvane.Engine.Tweens;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>One card on the table, face or back; the own player presses it to select or deselect it.
/// The card's node is where the card is (its place in the hand or on the table, and where a click finds it) and
/// carries a button bound to <see cref="onTouchUp"/>, which is switched on only for the own hand. The picture is
/// drawn by its child <see cref="face"/>, which may trail the node for a moment: a card that was raised, played or
/// dealt is at its new place at once and only its picture follows.</summary>
public class Card : Component
{
    /// <summary>How far a selected card stands out of the row, in design pixels (upwards: y grows downwards).</summary>
    public const float RaiseHeight = 20f;

    /// <summary>How long a raised or lowered card takes to reach its place, in seconds.</summary>
    public const float RaiseSeconds = 0.12f;

    public int cardNumber;
    public bool isSelected;
    public Image? highlight;
    public Sprite? texBack;
    public Sprite? texJoker;
    public Sprite?[] texCard = [];
    public bool isOpened = true;
    public Vector3 startPos;

    /// <summary>The picture of the card; the card's own image when it has no face node.</summary>
    public Image? face;

    // The deck the picture was last chosen for; null until it was chosen inside a scene.
    private bool? _deckShown;

    public Image? FaceImage => face is { IsDestroyed: false } ? face : Node.GetComponent<Image>();

    public void setCard(int num)
    {
        cardNumber = num;
        updateSprite();
    }

    public void openCard(bool opened)
    {
        isOpened = opened;
        updateSprite();
    }

    public void updateSprite()
    {
        if (FaceImage is not { } image)
            return;
        bool shown = isOpened && cardNumber is >= 1 and <= 52 && cardNumber - 1 < texCard.Length;
        bool fourColour = Global.Instance.FourColourDeck;
        Sprite? sprite = shown ? texCard[cardNumber - 1] : texBack;
        _deckShown = fourColour;
        if (shown && fourColour && StandardSprites.ChangesInFourColours(cardNumber))
        {
            if (Node.Engine is { } engine)
                sprite = engine.Resources.LoadSprite(StandardSprites.CardFace(cardNumber, fourColour: true)) ?? sprite;
            else
                _deckShown = null;
        }
        image.Sprite = sprite;
    }

    public void setupTouchEvent() => SetTouch(true);

    public void releaseTouchEvent() => SetTouch(false);

    public bool IsTouchable => Node.GetComponent<Button>() is { Enabled: true };

    public void onTouchUp()
    {
        Vector2 drawn = DrawnAt;
        if (isSelected)
        {
            isSelected = false;
            TableNodes.Show(highlight?.Node, false);
            Node.LocalPosition = startPos;
        }
        else
        {
            isSelected = true;
            if (highlight is not null)
            {
                highlight.Node.Size = Node.Size + new Vector2(6f, 6f);
                TableNodes.Show(highlight.Node, true);
            }
            Node.LocalPosition = startPos + new Vector3(0f, -RaiseHeight, 0f);
        }
        GlideFrom(drawn, FaceScale, RaiseSeconds);
    }

    /// <summary>Where the picture is drawn now (its centre, in design pixels).</summary>
    public Vector2 DrawnAt => FaceNode is { } f ? f.WorldMatrix.Translation : Node.WorldMatrix.Translation;

    /// <summary>The picture's scale against the card's place (1 when it is not gliding).</summary>
    public float FaceScale => FaceNode?.LocalScale.X ?? 1f;

    /// <summary>Whether the picture is on its way to the card's place.</summary>
    public bool IsGliding => FaceNode?.GetComponent<Tween>() is { IsPlaying: true, Factor: < 1f };

    /// <summary>Draws the picture at <paramref name="from"/> (design pixels) at <paramref name="scaleFrom"/> times
    /// its size and lets it glide to the card's place over <paramref name="seconds"/>; the card itself is already
    /// there. A glide still running is replaced, starting from wherever it is.</summary>
    public void GlideFrom(Vector2 from, float scaleFrom, float seconds)
    {
        if (FaceNode is not { } faceNode || !Matrix3x2.Invert(Node.WorldMatrix, out Matrix3x2 toLocal))
            return;
        Vector2 offset = Vector2.Transform(from, toLocal);
        Tween glide = faceNode.GetComponent<Tween>() ?? faceNode.AddComponent<Tween>();
        glide.Target = TweenTarget.Position | TweenTarget.Scale;
        glide.Easing = Easing.EaseOut;
        glide.Delay = 0f;
        glide.Duration = seconds;
        glide.PositionFrom = new Vector3(offset, 0f);
        glide.PositionTo = Vector3.Zero;
        glide.ScaleFrom = new Vector3(scaleFrom, scaleFrom, 1f);
        glide.ScaleTo = Vector3.One;
        glide.PlayForward();
        glide.ResetToBeginning();
    }

    /// <summary>Gives the picture the card's size (after the card was sized to a slot).</summary>
    public void FitFace()
    {
        if (FaceNode is { } f && f.Size != Node.Size)
            f.Size = Node.Size;
    }

    protected override void Awake() => startPos = Node.LocalPosition;

    protected override void Update()
    {
        FitFace();
        if (_deckShown != Global.Instance.FourColourDeck)
            updateSprite();
    }

    private Node? FaceNode => face is { IsDestroyed: false } f && f.Node != Node ? f.Node : null;

    private void SetTouch(bool on)
    {
        if (Node.GetComponent<Button>() is { } button)
            button.Enabled = on;
    }
}
