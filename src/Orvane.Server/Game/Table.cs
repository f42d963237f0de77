using System.Globalization;
using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Orvane.Rules;
using Quillon.Net.Message;

namespace Orvane.Server.Game;

/// <summary>One room of four seats in a channel. Everything happens under one lock: messages from the
/// players' connections and the room's timer. Sends are asynchronous, so holding the lock while sending
/// costs only the encoding.</summary>
public sealed class Table : IDisposable
{
    public const int SeatCount = Round.Seats;
    private static readonly string[] BotNames = ["Mira", "Dov", "Tamsin", "Oren", "Ilka", "Ruben", "Sela", "Nico"];

    private readonly object _gate = new();
    private readonly Player?[] _seats = new Player?[SeatCount];
    private readonly GameServerOptions _options;
    private readonly TimeProvider _time;
    private readonly IGameLedger _ledger;
    private readonly SettlementQueue _settlements;
    private readonly Action<Player, Table> _moveElsewhere;
    private ITimer? _timer;
    private TableTimer _pending;
    private long _armed;
    private Round? _round;
    private Player? _lastWinner;
    private DateTimeOffset _startedAt;
    private int _games;
    private int _botNames;
    private bool _disposed;

    /// <param name="moveElsewhere">Seats a player who asked to move in another room of the channel; called
    /// outside this table's lock.</param>
    public Table(ChannelInfo channel, long number, GameServerOptions options, TimeProvider time, IGameLedger ledger,
        SettlementQueue settlements, Action<Player, Table> moveElsewhere)
    {
        _settlements = settlements;
        Channel = channel;
        Number = number;
        _options = options;
        _time = time;
        _ledger = ledger;
        _moveElsewhere = moveElsewhere;
    }

    public ChannelInfo Channel { get; }

    public long Number { get; }

    public bool IsPlaying
    {
        get { lock (_gate) return _round is not null; }
    }

    public int PersonCount
    {
        get { lock (_gate) return _seats.Count(p => p is { IsComputer: false }); }
    }

    /// <summary>Seats a person when a seat is free (a computer player gives up its seat between games).
    /// Returns the seat number, or -1 when the room is playing or full of people.</summary>
    public int TryJoin(Player player)
    {
        lock (_gate)
        {
            if (_round is not null)
                return -1;
            var seat = Array.FindIndex(_seats, p => p is null);
            if (seat < 0)
            {
                seat = Array.FindIndex(_seats, p => p is { IsComputer: true });
                if (seat < 0)
                    return -1;
                Vacate(seat, moved: false);
            }
            _seats[seat] = player;
            player.Table = this;
            player.Send(new ResRoomEnter { code = 0, roomid = Number, seatno = seat, betting = Channel.Stake });
            for (var s = 0; s < SeatCount; s++)
            {
                if (_seats[s] is { } other)
                    player.Send(PlayerData(s, other));
            }
            BroadcastExcept(player, PlayerData(seat, player));
            Evaluate();
            return seat;
        }
    }

    public void Ready(Player player)
    {
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0)
                return;
            player.IsReady = true;
            Broadcast(PlayerData(seat, player));
            Evaluate();
        }
    }

    public void Play(Player player, byte[] cards)
    {
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0)
                return;
            if (_round is null || _round.Turn != seat)
            {
                player.Send(Refusal(PlayVerdict.Invalid, seat, cards));
                return;
            }
            var verdict = ApplyPlay(seat, cards);
            if (verdict != PlayVerdict.Accepted)
            {
                player.Send(Refusal(verdict, seat, cards));
                return;
            }
            Proceed();
        }
    }

    public void Pass(Player player)
    {
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0 || _round is null)
                return;
            if (_round.Turn != seat || !ApplyPass(seat))
            {
                // A pass out of turn, or by the leader, changes nothing; remind the player whose turn it is.
                player.Send(TurnMessage());
                return;
            }
            Proceed();
        }
    }

    /// <summary>Leaves now between games; during a game the first request reserves leaving at its end and a
    /// second one cancels the reservation.</summary>
    public void RequestLeave(Player player)
    {
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0)
                return;
            if (_round is null)
            {
                Vacate(seat, moved: false);
                Evaluate();
                return;
            }
            player.OutReserved = !player.OutReserved;
            Broadcast(new ResRoomOut { seat = (byte)seat, flag = (byte)(player.OutReserved ? 1 : 2) });
        }
    }

    /// <summary>Moves to another room of the channel now between games; during a game toggles a reservation.</summary>
    public void RequestMove(Player player)
    {
        var moveNow = false;
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0)
                return;
            if (_round is null)
            {
                Vacate(seat, moved: true);
                Evaluate();
                moveNow = true;
            }
            else
            {
                player.MoveReserved = !player.MoveReserved;
                Broadcast(new ResRoomMove { seat = (byte)seat, flag = (byte)(player.MoveReserved ? 1 : 2) });
            }
        }
        if (moveNow)
            _moveElsewhere(player, this);
    }

    public void Emotion(Player player, byte avatar, byte number)
    {
        lock (_gate)
        {
            if (SeatOf(player) >= 0)
                BroadcastExcept(player, new ResEmotionSound { avatar = avatar, number = number });
        }
    }

    /// <summary>The player's connection dropped: between games the seat empties; during a game a computer
    /// player finishes it and the seat empties at the end.</summary>
    public void Disconnected(Player player)
    {
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0)
                return;
            player.IsGone = true;
            if (_round is null)
            {
                Vacate(seat, moved: false);
                Evaluate();
            }
            else if (_round.Turn == seat && _pending == TableTimer.Turn)
            {
                Arm(TableTimer.Automated, _options.BotThinkTime);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Disarm();
        }
    }

    // ---- the room between games ----

    private void Evaluate()
    {
        if (_round is not null || _pending == TableTimer.NextGame)
            return;
        var people = _seats.Count(p => p is { IsComputer: false });
        if (people == 0)
        {
            for (var s = 0; s < SeatCount; s++)
            {
                if (_seats[s] is not null)
                    Vacate(s, moved: false);
            }
            Disarm();
            return;
        }
        if (_seats.All(p => p is { IsReady: true }))
        {
            StartGame();
            return;
        }
        var someoneReady = _seats.Any(p => p is { IsComputer: false, IsReady: true });
        if (someoneReady && _seats.Any(p => p is null) && _options.BotJoinDelay != Timeout.InfiniteTimeSpan)
        {
            if (_pending != TableTimer.BotJoin)
                Arm(TableTimer.BotJoin, _options.BotJoinDelay);
        }
        else if (_pending == TableTimer.BotJoin)
        {
            Disarm();
        }
    }

    private void FillWithComputers()
    {
        for (var s = 0; s < SeatCount; s++)
        {
            if (_seats[s] is not null)
                continue;
            var name = BotNames[_botNames++ % BotNames.Length];
            var bot = Player.Computer(name, 1 + (int)((Number + s) % 9), _options.BotMoney, new ComputerPlayer(_options.BotRandom()));
            _seats[s] = bot;
            Broadcast(PlayerData(s, bot));
        }
    }

    private void StartGame()
    {
        Disarm();
        var deck = _options.Shuffle();
        var hands = Deck.Deal(deck, SeatCount);
        var previous = _lastWinner is null ? -1 : Array.IndexOf(_seats, _lastWinner);
        var leader = previous >= 0 ? previous : Round.HolderOf(Card.ThreeOfClubs, hands);
        _round = new Round(hands, leader, previous >= 0 ? null : Card.ThreeOfClubs);
        _games++;
        _startedAt = _time.GetUtcNow();

        var order = Enumerable.Range(0, SeatCount).Select(s => (byte)s).ToArray();
        Broadcast(new ResGameStart { round = _games, seats = order, boss = (byte)leader });
        for (var s = 0; s < SeatCount; s++)
        {
            var viewer = s;
            _seats[s]!.Send(new ResDealingCards
            {
                cards = deck.Take(SeatCount * Deck.HandSize).Select((c, k) => k % SeatCount == viewer ? c.Value : (byte)0).ToArray(),
            });
        }
        Proceed();
    }

    // ---- the game ----

    /// <summary>Announces the next turn and waits for it; computer players without a think time act at once.</summary>
    private void Proceed()
    {
        while (_round is { } round)
        {
            if (round.IsOver)
            {
                FinishGame();
                return;
            }
            Broadcast(TurnMessage());
            var player = _seats[round.Turn]!;
            if (!player.IsAutomated)
            {
                Arm(TableTimer.Turn, _options.TurnTimeout);
                return;
            }
            if (_options.BotThinkTime > TimeSpan.Zero)
            {
                Arm(TableTimer.Automated, _options.BotThinkTime);
                return;
            }
            ActFor(round.Turn);
        }
    }

    private void ActFor(int seat)
    {
        var round = _round!;
        var hand = round.Hand(seat).ToList();
        var fewest = Enumerable.Range(0, SeatCount).Where(s => s != seat).Min(round.CardsLeft);
        var choice = _seats[seat]!.Brain.Choose(new TurnView(hand, round.Table, round.MustInclude, fewest));
        if (choice is null || ApplyPlay(seat, choice.Select(c => c.Value).ToArray()) != PlayVerdict.Accepted)
        {
            if (!ApplyPass(seat))
                ApplyPlay(seat, round.LowestSingle(seat).ToArray());
        }
    }

    private void OnTurnTimeout(int seat)
    {
        var round = _round!;
        if (round.IsLeading)
            ApplyPlay(seat, round.LowestSingle(seat).ToArray());
        else
            ApplyPass(seat);
    }

    private PlayVerdict ApplyPlay(int seat, byte[] cards)
    {
        var round = _round!;
        var verdict = round.Play(seat, cards);
        if (verdict != PlayVerdict.Accepted)
            return verdict;
        var bundle = Bundle.Classify(cards)!;
        Broadcast(new ResRegisterCards
        {
            result = (byte)PlayVerdict.Accepted,
            seatno = (byte)seat,
            cards = bundle.Cards.Select(c => c.Value).ToArray(),
            bundleString = BundleText.Describe(bundle),
            soundString = BundleText.Sound(bundle),
        });
        SendHands();
        return verdict;
    }

    private bool ApplyPass(int seat)
    {
        if (!_round!.Pass(seat))
            return false;
        Broadcast(new ResPassCard { seat = (byte)seat });
        return true;
    }

    /// <summary>Every seat's hand: the viewer's own cards by value, everyone else's as backs (0).</summary>
    private void SendHands()
    {
        var round = _round!;
        var counts = Enumerable.Range(0, SeatCount).Select(s => (byte)round.CardsLeft(s)).ToArray();
        var seats = Enumerable.Range(0, SeatCount).Select(s => (byte)s).ToArray();
        for (var viewer = 0; viewer < SeatCount; viewer++)
        {
            var player = _seats[viewer]!;
            if (player.Link is null || player.IsGone)
                continue;
            var cards = new List<byte>(Deck.HandSize * SeatCount);
            for (var s = 0; s < SeatCount; s++)
                cards.AddRange(round.Hand(s).Select(c => s == viewer ? c.Value : (byte)0));
            player.Send(new ResUpdateCards { seats = seats, counts = counts, cards = cards.ToArray() });
        }
    }

    /// <summary>The game is over: its money is settled on the settlement queue, then the result goes out.
    /// Until then the room stays in the game: plays are refused and nobody joins.</summary>
    private void FinishGame()
    {
        Disarm();
        var round = _round!;
        var seats = Enumerable.Range(0, SeatCount)
            .Select(s => (Player: _seats[s]!, CardsLeft: round.CardsLeft(s)))
            .ToArray();
        var game = _games;
        var endedAt = _time.GetUtcNow();
        _settlements.Enqueue(() =>
        {
            var (payouts, balances) = Settle(seats, round.Winner, game, endedAt);
            lock (_gate)
                CompleteGame(payouts, balances, round.Winner);
        });
    }

    /// <summary>Computes the money with the balances as the store has them now, and settles it in one
    /// transaction. Null balances: nothing was written.</summary>
    private (Payouts Payouts, IReadOnlyDictionary<long, long>? Balances) Settle(
        (Player Player, int CardsLeft)[] seats, int winner, int game, DateTimeOffset endedAt)
    {
        List<SeatOutcome> outcomes;
        try
        {
            outcomes = seats.Select((s, i) => new SeatOutcome(i, s.CardsLeft,
                s.Player.AccountId is { } id ? _ledger.CurrentMoney(id) ?? s.Player.Money : s.Player.Money)).ToList();
        }
        catch (Exception ex)
        {
            _options.Log($"room {Channel.RoomId}/{Number}: game {game}: the store could not tell the money: {ex.Message}");
            outcomes = seats.Select((s, i) => new SeatOutcome(i, s.CardsLeft, s.Player.Money)).ToList();
        }
        var payouts = Payouts.Settle(Channel.Stake, winner, outcomes, _options.Payouts);
        var record = new GameRecord(Channel.RoomId, Number, game, Channel.Stake, _startedAt, endedAt,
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
            _options.Log($"room {Channel.RoomId}/{Number}: game {game} could not be settled, no money moved: {ex.Message}");
            return (payouts, null);
        }
    }

    private void CompleteGame(Payouts payouts, IReadOnlyDictionary<long, long>? balances, int winner)
    {
        if (_disposed)
            return;
        var result = new ResGameResult
        {
            players = SeatCount,
            seats = new byte[SeatCount],
            iswinner = new byte[SeatCount],
            winmoney = new long[SeatCount],
            gamemoney = new string[SeatCount],
            score = new int[SeatCount],
        };
        foreach (var payout in payouts.Seats)
        {
            var player = _seats[payout.Seat]!;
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
        Broadcast(result);
        _lastWinner = _seats[winner];
        _round = null;
        Arm(TableTimer.NextGame, _options.NextGameDelay);
    }

    /// <summary>Between the result and the next game: players who asked to leave or move, whose connection
    /// dropped or who can no longer cover the stake give up their seats. They keep them during the pause so
    /// every seat's result stays on the tables while it is shown. Computer players stay for the next game.</summary>
    private void HonourDepartures()
    {
        var moving = new List<Player>();
        for (var s = 0; s < SeatCount; s++)
        {
            if (_seats[s] is not { IsComputer: false } player)
                continue;
            if (player.IsGone || player.OutReserved || player.Money < Channel.Stake)
            {
                Vacate(s, moved: false);
            }
            else if (player.MoveReserved)
            {
                Vacate(s, moved: true);
                moving.Add(player);
            }
        }
        foreach (var player in moving)
            ThreadPool.UnsafeQueueUserWorkItem(_ => _moveElsewhere(player, this), null);
    }

    private void Vacate(int seat, bool moved)
    {
        var player = _seats[seat]!;
        NetMessage leave = moved
            ? new ResRoomMove { seat = (byte)seat, flag = 0 }
            : new ResRoomOut { seat = (byte)seat, flag = 0 };
        Broadcast(leave);
        _seats[seat] = null;
        player.OutReserved = false;
        player.MoveReserved = false;
        player.Wins = 0;
        if (player.Table == this)
            player.Table = null;
    }

    // ---- timer ----

    private void Arm(TableTimer purpose, TimeSpan due)
    {
        // One timer per wait: a callback of an earlier wait that was already on its way carries an older
        // number and is ignored.
        _timer?.Dispose();
        _pending = purpose;
        var armed = ++_armed;
        _timer = _time.CreateTimer(state => OnTimer((long)state!), armed, due, Timeout.InfiniteTimeSpan);
    }

    private void Disarm()
    {
        _pending = TableTimer.None;
        _armed++;
        _timer?.Dispose();
        _timer = null;
    }

    private void OnTimer(long armed)
    {
        try
        {
            lock (_gate)
            {
                // A callback that was already on its way when the timer was re-armed is stale.
                if (_pending == TableTimer.None || armed != _armed || _disposed)
                    return;
                var purpose = _pending;
                _pending = TableTimer.None;
                switch (purpose)
                {
                    case TableTimer.BotJoin:
                        FillWithComputers();
                        Evaluate();
                        break;
                    case TableTimer.Turn when _round is not null:
                        OnTurnTimeout(_round.Turn);
                        Proceed();
                        break;
                    case TableTimer.Automated when _round is not null:
                        ActFor(_round.Turn);
                        Proceed();
                        break;
                    case TableTimer.NextGame:
                        HonourDepartures();
                        Broadcast(new ResRoomReset());
                        Evaluate();
                        break;
                }
            }
        }
        catch (Exception ex)
        {
            _options.Log($"room {Channel.RoomId}/{Number}: timer failed: {ex}");
        }
    }

    // ---- messages ----

    private ResRegisterTurn TurnMessage()
    {
        var round = _round;
        if (round is null)
            return new ResRegisterTurn { seat = 0, name = string.Empty, timeout = 0, bundleInfo = 0 };
        return new ResRegisterTurn
        {
            seat = (byte)round.Turn,
            name = _seats[round.Turn]?.Name ?? string.Empty,
            timeout = (byte)Math.Clamp((int)Math.Ceiling(_options.TurnTimeout.TotalSeconds), 0, 255),
            bundleInfo = (byte)(round.Table?.Kind ?? BundleKind.None),
        };
    }

    private static ResRegisterCards Refusal(PlayVerdict verdict, int seat, byte[] cards) => new()
    {
        result = (byte)verdict,
        seatno = (byte)seat,
        cards = cards,
        bundleString = string.Empty,
        soundString = string.Empty,
    };

    private static ResPlayerData PlayerData(int seat, Player player) => new()
    {
        seat = (byte)seat,
        name = player.Name,
        avatar = player.Avatar,
        money = player.Money.ToString(CultureInfo.InvariantCulture),
        score = player.Wins,
        ready = (byte)(player.IsReady ? 1 : 0),
    };

    private int SeatOf(Player player) => Array.IndexOf(_seats, player);

    private void Broadcast(NetMessage message)
    {
        foreach (var player in _seats)
            player?.Send(message);
    }

    private void BroadcastExcept(Player except, NetMessage message)
    {
        foreach (var player in _seats)
        {
            if (player is not null && player != except)
                player.Send(message);
        }
    }

    private enum TableTimer
    {
        None,
        BotJoin,
        Turn,
        Automated,
        NextGame,
    }
}
