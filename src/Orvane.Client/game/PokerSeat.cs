/*
 * Holds a seat's plain mutable state; code setting these fields must keep them consistent.
 */
namespace Orvane.Module.Poker13;

/// <summary>One occupied seat of the room.</summary>
public class PokerSeat
{
    /// <summary>
    /// Starts at -1, so an unset number differs from 0.
    /// </summary>
    public int seatno = -1;
    public string name = string.Empty;
    public int avatar;
    public int money;
    public int winmoney;
    public int isWinner;
    public int score;
    public PokerHand? hand;
    public bool isOutReserved;
    public bool isMoveReserved;
    public bool isReadayPlay;
}
