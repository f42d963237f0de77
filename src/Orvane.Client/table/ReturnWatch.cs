namespace Orvane.Module.Poker13;

/// <summary>What the table learns from the seat records that follow a rejoin's room entry. A player the server
/// seats back in its kept seat is ready (a player stays ready for every later game of a room); a player that is
/// not ready was given a seat afresh, in a room where no game of its own runs, and nothing is dealt to it until
/// it declares itself ready. Main thread only.</summary>
public sealed class ReturnWatch
{
    /// <summary>Whether a rejoin's seat records are being watched.</summary>
    public bool IsWatching { get; private set; }

    /// <summary>Starts watching at a rejoin's room entry.</summary>
    public void Begin() => IsWatching = true;

    public void Stop() => IsWatching = false;

    /// <summary>Takes the server's record of <paramref name="seat"/> (null when the seat was emptied). The own
    /// seat's record decides and ends the watch.</summary>
    public ReturnVerdict Take(int seat, int mySeat, PokerSeat? record)
    {
        if (!IsWatching || seat is < 0 or >= PokerRoom.SeatCount)
            return ReturnVerdict.Open;
        if (seat != mySeat || record is null)
            return ReturnVerdict.Open;
        IsWatching = false;
        return record.isReadayPlay ? ReturnVerdict.SeatedBack : ReturnVerdict.SeatedAfresh;
    }
}
