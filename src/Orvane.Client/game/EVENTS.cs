namespace Orvane.Module.Poker13;

/// <summary>Room messages that <see cref="PokerRoom"/> turns into room state events.</summary>
public static class EVENTS
{
    public const string NONE = "NONE";
    public const string SEAT = "Seat";
    public const string START_GAME = "StartGame";
    public const string RESET_GAME = "ResetGame";
    public const string START_BETTING = "StartBetting";
    public const string BETTING_RESULT = "BettingResult";
}
