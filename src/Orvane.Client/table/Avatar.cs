using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>A player's picture: the sprite at "/Avatar/av_" and the avatar number.</summary>
public class Avatar : Component
{
    public void setAvatar(int avatar)
    {
        if (Node.GetComponent<Image>() is { } image)
            image.Sprite = Engine.Resources.LoadSprite("/Avatar/av_" + avatar.ToString(CultureInfo.InvariantCulture));
    }

    public void clearAvatar()
    {
        if (Node.GetComponent<Image>() is { } image)
            image.Sprite = null;
    }
}
