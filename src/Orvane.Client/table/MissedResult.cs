namespace Orvane.Module.Poker13;

/// <summary>
/// The result of a game that ended while the player was away, read from what the server sends on the way back:
/// the players of the game as the table last knew them against the seat records the player is seated back with.
/// The winner is the one whose score went up (where no score did, the one whose money alone went up); what each player
/// won or lost is the change of its money. Of the cards left only the winner's are known: none.
/// </summary>
public static class MissedResult
{
    /// <summary>Every player of the game with its seat, in seat order; null when the records tell no finished game
    /// (nothing was counted, the winner is not plain, or a seat is held by someone else now). Caller holds the
    /// room's mutex.</summary>
    public static List<(int Seat, ResultRow Row)>? Read(IReadOnlyList<PokerSeat> before, IReadOnlyList<PokerSeat?> now)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(now);
        if (before.Count == 0)
            return null;
        var pairs = new List<(PokerSeat Before, PokerSeat Now)>(before.Count);
        foreach (PokerSeat player in before.OrderBy(p => p.seatno))
        {
            if (player.seatno < 0 || player.seatno >= now.Count || now[player.seatno] is not { } record || record.name != player.name)
                return null;
            pairs.Add((player, record));
        }
        // A server that counts no wins in the score still tells the winner by the money.
        PokerSeat? winner = pairs.Any(p => p.Now.score > p.Before.score)
            ? Only(pairs, p => p.Now.score > p.Before.score)
            : Only(pairs, p => p.Now.money > p.Before.money);
        if (winner is null)
            return null;
        return pairs.Select(p =>
        {
            bool won = ReferenceEquals(p.Before, winner);
            return (p.Before.seatno, new ResultRow(p.Now.name, won ? 0 : null, won, Math.Abs((long)p.Now.money - p.Before.money), p.Now.money));
        }).ToList();
    }

    private static PokerSeat? Only(List<(PokerSeat Before, PokerSeat Now)> pairs, Func<(PokerSeat Before, PokerSeat Now), bool> rose)
    {
        PokerSeat? found = null;
        foreach (var pair in pairs)
        {
            if (!rose(pair))
                continue;
            if (found is not null)
                return null;
            found = pair.Before;
        }
        return found;
    }
}
