namespace Orvane.Engine.Tweens;

/// <summary>What a tween moves on its node; several can be combined.</summary>
[Flags]
public enum TweenTarget
{
    None = 0,
    Position = 1,
    Scale = 2,
    Alpha = 4,
}
