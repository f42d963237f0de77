namespace Orvane.Engine.Resources;

/// <summary>The families of pictures the program generates itself.</summary>
public enum SpriteKind
{
    /// <summary>A card face; <see cref="SpriteSpec.Number"/> is the card value 1..52
    /// (suit = (v-1)/13: clubs, hearts, diamonds, spades; rank = (v-1)%13+1, 1 = ace).</summary>
    CardFace,
    /// <summary>A card face of the four-colour deck, for the suits whose colour differs there (clubs green,
    /// diamonds blue); <see cref="SpriteSpec.Number"/> is the card value.</summary>
    CardFaceFourColour,
    /// <summary>The back of a card.</summary>
    CardBack,
    /// <summary>A player picture; <see cref="SpriteSpec.Number"/> is the avatar number.</summary>
    Avatar,
    /// <summary>The picture of an empty seat in the waiting room.</summary>
    AvatarEmpty,
    /// <summary>The picture of a taken seat in the waiting room.</summary>
    AvatarFill,
    /// <summary>The badge of a channel's stake; <see cref="SpriteSpec.Number"/> is the stake.</summary>
    StakeBadge,
    /// <summary>A plain white square, tinted by the image colour (bars, highlights, rings).</summary>
    White,
    /// <summary>A white ring, for turn highlights drained with a radial fill.</summary>
    Ring,
    /// <summary>A fixed interface piece (felt, panel, button, input box, toggle, highlight, frame, glow),
    /// named by its path alone.</summary>
    Interface,
}
