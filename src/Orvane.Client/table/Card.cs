using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Resources;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>One card on the table, face or back; the own player presses it to select or deselect it.
/// The card's node carries the image that shows it and a button bound to <see cref="onTouchUp"/>, which is
/// switched on only for the own hand.</summary>
public class Card : Component
{
    /// <summary>How far a selected card stands out of the row, in design pixels (upwards: y grows downwards).</summary>
    public const float RaiseHeight = 20f;

    public int cardNumber;
    public bool isSelected;
    public Image? highlight;
    public Sprite? texBack;
    public Sprite? texJoker;
    public Sprite?[] texCard = [];
    public bool isOpened = true;
    public Vector3 startPos;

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
        if (Node.GetComponent<Image>() is not { } image)
            return;
        bool face = isOpened && cardNumber is >= 1 and <= 52 && cardNumber - 1 < texCard.Length;
        image.Sprite = face ? texCard[cardNumber - 1] : texBack;
    }

    public void setupTouchEvent() => SetTouch(true);

    public void releaseTouchEvent() => SetTouch(false);

    public bool IsTouchable => Node.GetComponent<Button>() is { Enabled: true };

    public void onTouchUp()
    {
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
    }

    protected override void Awake() => startPos = Node.LocalPosition;

    private void SetTouch(bool on)
    {
        if (Node.GetComponent<Button>() is { } button)
            button.Enabled = on;
    }
}
