namespace Orvane.Rules;

/// <summary>The money of a finished game: every loser pays the stake times the cards left in hand
/// (capped by the settings and by what the loser holds); the winner takes the sum less the house fee.</summary>
public sealed record Payouts(IReadOnlyList<SeatPayout> Seats, long HouseFee)
{
    public static Payouts Settle(long stake, int winnerSeat, IReadOnlyList<SeatOutcome> seats, PayoutSettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stake);
        if (seats.Count(s => s.Seat == winnerSeat) != 1)
            throw new ArgumentException("the winner must be exactly one of the seats", nameof(winnerSeat));

        var losers = seats.Where(s => s.Seat != winnerSeat)
            .Select(s =>
            {
                var charged = Math.Clamp(s.CardsLeft, 0, settings.CardCap);
                var owed = checked(stake * charged);
                var paid = Math.Min(owed, Math.Max(0, s.Balance));
                return new SeatPayout(s.Seat, false, charged, -paid);
            })
            .ToList();
        var gross = -losers.Sum(l => l.Change);
        var fee = gross * Math.Clamp(settings.HouseFeePercent, 0, 100) / 100;
        var result = seats.Select(s => s.Seat == winnerSeat
                ? new SeatPayout(s.Seat, true, 0, gross - fee)
                : losers.First(l => l.Seat == s.Seat))
            .ToList();
        return new Payouts(result, fee);
    }
}
