namespace Orvane.Module.Poker13;

/// <summary>Names of seat and room states; the waiting room shows the first two as seat texts.</summary>
public static class STATES
{
    public const string READY = "Ready";
    public const string WAITING = "Waiting";
    public const string PLAYING = "Playing";
    public const string DEALING = "Dealing";
    public const string BETTING = "Betting";
    public const string IDLE = "Idle";
}
