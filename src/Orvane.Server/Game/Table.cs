using Orvane.Net.Message.Poker13;
using Orvane.Rules;
using Quillon.Net.Message;

namespace Orvane.Server.Game;

/// <summary>One room of four seats in a channel: the players' requests, the room between games and a
/// dropped player's way back. The seats are the <see cref="TableSeats"/>, the game the <see cref="TurnLoop"/>,
/// its money the <see cref="TableSettlement"/>, the waits the <see cref="TableTimer"/>. Everything happens under
/// one lock: messages from the players' connections and the room's timer. Sends are asynchronous, so holding
/// the lock while sending costs only the encoding.</summary>
public sealed class Table : IDisposable
{
    public const int SeatCount = Round.Seats;
    private static readonly TimeSpan EmotionInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly TableSeats _seats;
    private readonly TableTimer _timer;
    private readonly TurnLoop _game;
    private readonly TableSettlement _settlement;
    private readonly GameServerOptions _options;
    private readonly TimeProvider _time;
    private readonly SettlementQueue _settlements;
    private readonly Action<Player, Table> _moveElsewhere;
    private readonly Action<Player> _released;
    private bool _disposed;

    /// <param name="moveElsewhere">Seats a player who asked to move in another room of the channel; called
    /// outside this table's lock.</param>
    /// <param name="released">Told of a player whose connection had dropped when its seat is given up after the
    /// game; called outside this table's lock.</param>
    public Table(ChannelInfo channel, long number, GameServerOptions options, TimeProvider time, IGameLedger ledger,
        SettlementQueue settlements, Action<Player, Table> moveElsewhere, Action<Player>? released = null)
    {
        _released = released ?? (_ => { });
        Channel = channel;
        Number = number;
        _options = options;
        _time = time;
        _settlements = settlements;
        _moveElsewhere = moveElsewhere;
        _seats = new TableSeats(this, options);
        _timer = new TableTimer(_gate, time, OnTimer, ex => _options.Log($"room {Channel.RoomId}/{Number}: timer failed: {ex}"));
        _game = new TurnLoop(_seats, _timer, options, time, FinishGame);
        _settlement = new TableSettlement(channel, number, options, ledger);
    }

    public ChannelInfo Channel { get; }

    public long Number { get; }

    /// <summary>Seats a person when a seat is free (a computer player gives up its seat between games).
    /// Returns the seat number, or -1 when the room is playing or full of people.</summary>
    public int TryJoin(Player player)
    {
        lock (_gate)
        {
            if (_game.Round is not null)
                return -1;
            var seat = _seats.SeatPerson(player);
            if (seat >= 0)
                Evaluate();
            return seat;
        }
    }

    public void Ready(Player player)
    {
        lock (_gate)
        {
            var seat = _seats.IndexOf(player);
            if (seat < 0)
                return;
            player.IsReady = true;
            if (_seats.AllReady)
            {
                _seats.Broadcast(TableMessages.PlayerData(seat, player));
                Evaluate();
                return;
            }
            // The wait for computer players is armed before the others hear of the ready player, so
            // whoever reacts to that message finds the wait already running.
            Evaluate();
            _seats.Broadcast(TableMessages.PlayerData(seat, player));
        }
    }

    public void Play(Player player, byte[] cards)
    {
        lock (_gate)
        {
            var seat = _seats.IndexOf(player);
            if (seat < 0)
                return;
            var verdict = _game.Play(seat, cards);
            if (verdict == PlayVerdict.Accepted)
                return;
            // The cards stay in the hand and the turn (and its clock) stays where it is; the turn is repeated
            // with the time it has left.
            player.Send(TableMessages.Refusal(verdict, seat, cards));
            if (_game.TurnMessage() is { } turn)
                player.Send(turn);
        }
    }

    public void Pass(Player player)
    {
        lock (_gate)
        {
            var seat = _seats.IndexOf(player);
            if (seat < 0 || _game.Round is null)
                return;
            // A pass out of turn, or by the leader, changes nothing; remind the player whose turn it is and
            // how long it has left. While the deal is being shown there is no turn to remind of.
            if (!_game.Pass(seat) && _game.TurnMessage() is { } turn)
                player.Send(turn);
        }
    }

    /// <summary>Leaves now between games; during a game the first request reserves leaving at its end and a
    /// second one cancels the reservation.</summary>
    public void RequestLeave(Player player)
    {
        lock (_gate)
        {
            var seat = _seats.IndexOf(player);
            if (seat < 0)
                return;
            if (_game.Round is null)
            {
                _seats.Vacate(seat, moved: false);
                Evaluate();
                return;
            }
            player.OutReserved = !player.OutReserved;
            _seats.Broadcast(new ResRoomOut { seat = (byte)seat, flag = (byte)(player.OutReserved ? 1 : 2) });
        }
    }

    /// <summary>Moves to another room of the channel now between games; during a game toggles a reservation.</summary>
    public void RequestMove(Player player)
    {
        var moveNow = false;
        lock (_gate)
        {
            var seat = _seats.IndexOf(player);
            if (seat < 0)
                return;
            if (_game.Round is null)
            {
                _seats.Vacate(seat, moved: true);
                Evaluate();
                moveNow = true;
            }
            else
            {
                player.MoveReserved = !player.MoveReserved;
                _seats.Broadcast(new ResRoomMove { seat = (byte)seat, flag = (byte)(player.MoveReserved ? 1 : 2) });
            }
        }
        if (moveNow)
            _moveElsewhere(player, this);
    }

    /// <summary>Relays an emotion sound to the other seats: at most one a second from each player (the rest
    /// are dropped), and only with an avatar number the clients know (1 to 9).</summary>
    public void Emotion(Player player, byte avatar, byte number)
    {
        lock (_gate)
        {
            if (_seats.IndexOf(player) < 0 || avatar is < 1 or > 9)
                return;
            var now = _time.GetUtcNow();
            if (player.LastEmotion is { } last && now - last < EmotionInterval)
                return;
            player.LastEmotion = now;
            _seats.BroadcastExcept(player, new ResEmotionSound { avatar = avatar, number = number });
        }
    }

    /// <summary>The connection <paramref name="link"/> of the player dropped. Between games the seat empties;
    /// during a game the seat is kept for the rest of it, a computer player plays it meanwhile, and the seat
    /// empties at the end unless the player came back. True when the seat is kept (or the link had already been
    /// replaced by a newer login): the player stays known as playing.</summary>
    public bool Disconnected(Player player, IPlayerLink link)
    {
        lock (_gate)
        {
            if (player.Link != link)
                return true;
            var seat = _seats.IndexOf(player);
            if (seat < 0)
                return false;
            player.IsGone = true;
            if (_game.Round is null)
            {
                _seats.Vacate(seat, moved: false);
                Evaluate();
                return false;
            }
            _options.Log($"room {Channel.RoomId}/{Number}: seat {seat}: the connection dropped; the seat is kept for the rest of the game");
            _game.TakeOver(seat);
            return true;
        }
    }

    /// <summary>True while the player sits here: a new login of its account takes the seat back (during a
    /// game the seat is kept after a drop; between games it is kept only while the old connection still looks
    /// alive).</summary>
    public bool HoldsSeatFor(Player player)
    {
        lock (_gate)
            return _seats.IndexOf(player) >= 0;
    }

    /// <summary>Seats the player back on its new connection <paramref name="link"/>: the login's answer, the
    /// room entry, every seat's player, then the game as it stands (the start, the hands, the play to beat, the
    /// passes of the trick and the turn with its time left). A computer player that was playing the seat hands
    /// it back at once. False when the seat is no longer kept. <paramref name="replaced"/> is the connection the
    /// player had until now, for the caller to close.</summary>
    public bool Rejoin(Player player, IPlayerLink link, NetMessage loginAnswer, out IPlayerLink? replaced)
    {
        lock (_gate)
        {
            replaced = null;
            var seat = _seats.IndexOf(player);
            if (seat < 0)
                return false;
            replaced = player.Link;
            player.Attach(link);
            player.Send(loginAnswer);
            player.Send(_seats.Entry(seat));
            _seats.TellSeats(player);
            _game.SendState(seat);
            _game.HandBack(seat);
            _options.Log($"room {Channel.RoomId}/{Number}: seat {seat}: the player is back");
            return true;
        }
    }

    /// <summary>The room a returning player is told again when it asks to enter a room.</summary>
    public void RepeatEntry(Player player)
    {
        lock (_gate)
        {
            var seat = _seats.IndexOf(player);
            if (seat < 0)
                return;
            player.Send(_seats.Entry(seat));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer.Stop();
        }
    }

    // ---- the room between games ----

    private void Evaluate()
    {
        if (_game.Round is not null || _timer.Pending == TableWait.NextGame)
            return;
        if (_seats.People == 0)
        {
            for (var s = 0; s < SeatCount; s++)
            {
                if (_seats[s] is not null)
                    _seats.Vacate(s, moved: false);
            }
            _timer.Disarm();
            return;
        }
        if (_seats.AllReady)
        {
            _game.Start();
            return;
        }
        if (_seats.AnyPersonReady && _seats.AnyFree && _options.BotJoinDelay != Timeout.InfiniteTimeSpan)
        {
            if (_timer.Pending != TableWait.BotJoin)
                _timer.Arm(TableWait.BotJoin, _options.BotJoinDelay);
        }
        else if (_timer.Pending == TableWait.BotJoin)
        {
            _timer.Disarm();
        }
    }

    /// <summary>The game is over: its money is settled on the settlement queue, then the result goes out.
    /// Until then the room stays in the game: plays are refused and nobody joins.</summary>
    private void FinishGame()
    {
        var round = _game.Round!;
        var seats = Enumerable.Range(0, SeatCount)
            .Select(s => (Player: _seats[s]!, CardsLeft: round.CardsLeft(s)))
            .ToArray();
        var game = _game.Games;
        var startedAt = _game.StartedAt;
        var endedAt = _time.GetUtcNow();
        _settlements.Enqueue(() =>
        {
            var (payouts, balances) = _settlement.Settle(seats, round.Winner, game, startedAt, endedAt);
            lock (_gate)
                CompleteGame(payouts, balances, round.Winner);
        });
    }

    private void CompleteGame(Payouts payouts, IReadOnlyDictionary<long, long>? balances, int winner)
    {
        if (_disposed)
            return;
        _seats.Broadcast(TableSettlement.Apply(payouts, balances, _seats));
        _game.End(winner);
        _timer.Arm(TableWait.NextGame, _options.NextGameDelay);
    }

    /// <summary>Between the result and the next game: players who asked to leave or move, whose connection
    /// dropped or who can no longer cover the stake give up their seats. They keep them during the pause so
    /// every seat's result stays on the tables while it is shown. Computer players stay for the next game.</summary>
    private void HonourDepartures()
    {
        var moving = new List<Player>();
        var released = new List<Player>();
        for (var s = 0; s < SeatCount; s++)
        {
            if (_seats[s] is not { IsComputer: false } player)
                continue;
            if (player.IsGone || player.OutReserved || player.Money < Channel.Stake)
            {
                _seats.Vacate(s, moved: false);
                if (player.IsGone)
                    released.Add(player);
            }
            else if (player.MoveReserved)
            {
                _seats.Vacate(s, moved: true);
                moving.Add(player);
            }
        }
        foreach (var player in moving)
            ThreadPool.UnsafeQueueUserWorkItem(_ => _moveElsewhere(player, this), null);
        // Off the lock: releasing the account may ask a shared store.
        foreach (var player in released)
            ThreadPool.UnsafeQueueUserWorkItem(_ => _released(player), null);
    }

    private void OnTimer(TableWait wait)
    {
        switch (wait)
        {
            case TableWait.BotJoin:
                _seats.FillWithComputers();
                Evaluate();
                break;
            case TableWait.DealShown:
                _game.DealShown();
                break;
            case TableWait.Turn:
                _game.TimedOut();
                break;
            case TableWait.Automated:
                _game.Automated();
                break;
            case TableWait.NextGame:
                HonourDepartures();
                _seats.Broadcast(new ResRoomReset());
                Evaluate();
                break;
        }
    }
}
