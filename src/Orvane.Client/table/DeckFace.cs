using Orvane.Engine;
using Orvane.Engine.Resources;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>Keeps its node's image on the face of card <see cref="value"/> in the deck the player chose (two or four
/// suit colours), following a change of the choice on the next frame.</summary>
public class DeckFace : Component
{
    public int value;

    private bool? _deckShown;

    protected override void Update()
    {
        bool fourColour = Global.Instance.FourColourDeck;
        if (_deckShown == fourColour || value is < 1 or > 52 || Node.GetComponent<Image>() is not { } image)
            return;
        _deckShown = fourColour;
        image.Sprite = Engine.Resources.LoadSprite(StandardSprites.CardFace(value, fourColour)) ?? image.Sprite;
    }
}
