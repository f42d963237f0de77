namespace Orvane.Engine.Tweens;

public enum Easing
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
    /// <summary>Runs a little past the end and settles back (a panel popping open).</summary>
    BackOut,
}
