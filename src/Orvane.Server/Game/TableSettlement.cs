using System.Globalization;
using Orvane.Net.Message.Poker13;
using Orvane.Rules;

namespace Orvane.Server.Game;

/// <summary>The money of a finished game: computed with the balances as the store has them when the game is
/// settled, written in one transaction, and turned into the result every seat is shown.</summary>
internal sealed class TableSettlement
{
    private readonly ChannelInfo _channel;
    private readonly long _room;
    private readonly GameServerOptions _options;
    private readonly IGameLedger _ledger;

    public TableSettlement(ChannelInfo channel, long room, GameServerOptions options, IGameLedger ledger)
    {
        _channel = channel;
        _room = room;
        _options = options;
        _ledger = ledger;
    }

    /// <summary>Settles the game in the store. Runs outside the table's lock; null balances: nothing was written.</summary>
    public (Payouts Payouts, IReadOnlyDictionary<long, long>? Balances) Settle(
        (Player Player, int CardsLeft)[] seats, int winner, int game, DateTimeOffset startedAt, DateTimeOffset endedAt)
    {
        List<SeatOutcome> outcomes;
        try
        {
            outcomes = seats.Select((s, i) => new SeatOutcome(i, s.CardsLeft,
                s.Player.AccountId is { } id ? _ledger.CurrentMoney(id) ?? s.Player.Money : s.Player.Money)).ToList();
        }
        catch (Exception ex)
        {
            _options.Log($"room {_channel.RoomId}/{_room}: game {game}: the store could not tell the money: {ex.Message}");
            outcomes = seats.Select((s, i) => new SeatOutcome(i, s.CardsLeft, s.Player.Money)).ToList();
        }
        var payouts = Payouts.Settle(_channel.Stake, winner, outcomes, _options.Payouts);
        var record = new GameRecord(_channel.RoomId, _room, game, _channel.Stake, startedAt, endedAt,
            payouts.Seats.Select(p => new GameSeatRecord(p.Seat, seats[p.Seat].Player.AccountId, seats[p.Seat].Player.Name,
                p.IsWinner, seats[p.Seat].CardsLeft, p.Change)).ToList(),
            payouts.HouseFee);
        try
        {
            return (payouts, _ledger.SettleGame(record));
        }
        catch (Exception ex)
        {
            // Nothing was written: the game counts for nobody, and every seat keeps its money.
            _options.Log($"room {_channel.RoomId}/{_room}: game {game} could not be settled, no money moved: {ex.Message}");
            return (payouts, null);
        }
    }

    /// <summary>Applies the settled money to the players at the table and builds the result; under the table's lock.</summary>
    public static ResGameResult Apply(Payouts payouts, IReadOnlyDictionary<long, long>? balances, TableSeats seats)
    {
        var result = new ResGameResult
        {
            players = TableSeats.Count,
            seats = new byte[TableSeats.Count],
            iswinner = new byte[TableSeats.Count],
            winmoney = new long[TableSeats.Count],
            gamemoney = new string[TableSeats.Count],
            score = new int[TableSeats.Count],
        };
        foreach (var payout in payouts.Seats)
        {
            var player = seats[payout.Seat]!;
            var change = balances is null ? 0 : payout.Change;
            if (balances is not null)
            {
                player.Money = player.AccountId is { } id && balances.TryGetValue(id, out var money) ? money : player.Money + change;
                if (payout.IsWinner)
                    player.Wins++;
            }
            result.seats[payout.Seat] = (byte)payout.Seat;
            result.iswinner[payout.Seat] = (byte)(payout.IsWinner ? 1 : 0);
            result.winmoney[payout.Seat] = Math.Abs(change);
            result.gamemoney[payout.Seat] = player.Money.ToString(CultureInfo.InvariantCulture);
            result.score[payout.Seat] = player.Wins;
        }
        return result;
    }
}
