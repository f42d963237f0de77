namespace Orvane.Engine.Routines;

/// <summary>Yielded from a routine: resume once this many scaled seconds have passed. Holds no state, so one
/// instance can be kept and yielded again and again.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
