namespace Orvane.Engine.Resources;

/// <summary>What a standard sprite path stands for: the family, its number (card value, avatar, stake)
/// and the pixel size every backend gives it.</summary>
public readonly record struct SpriteSpec(SpriteKind Kind, int Number, int Width, int Height);
