using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Orvane.Rules;

namespace Orvane.Server.Game;

/// <summary>One game at a table after another: the deal, the turns with their time limit, the plays and
/// passes, and the computer players' moves. Used under the table's lock.</summary>
internal sealed class TurnLoop
{
    private readonly TableSeats _seats;
    private readonly TableTimer _timer;
    private readonly GameServerOptions _options;
    private readonly TimeProvider _time;
    private readonly Action _over;
    private Player? _lastWinner;

    /// <param name="over">Called when a game's last card is played; <see cref="End"/> closes the game.</param>
    public TurnLoop(TableSeats seats, TableTimer timer, GameServerOptions options, TimeProvider time, Action over)
    {
        _seats = seats;
        _timer = timer;
        _options = options;
        _time = time;
        _over = over;
    }

    /// <summary>The game being played, or null between games.</summary>
    public Round? Round { get; private set; }

    /// <summary>The number of the current or last game in this room (1, 2, …).</summary>
    public int Games { get; private set; }

    public DateTimeOffset StartedAt { get; private set; }

    /// <summary>Deals a new game and announces its first turn.</summary>
    public void Start()
    {
        _timer.Disarm();
        var deck = _options.Shuffle();
        var hands = Deck.Deal(deck, TableSeats.Count);
        var previous = _lastWinner is null ? -1 : _seats.IndexOf(_lastWinner);
        var leader = previous >= 0 ? previous : Round.HolderOf(Card.ThreeOfClubs, hands);
        Round = new Round(hands, leader, previous >= 0 ? null : Card.ThreeOfClubs);
        Games++;
        StartedAt = _time.GetUtcNow();

        _seats.Broadcast(TableMessages.GameStart(Games, leader));
        for (var s = 0; s < TableSeats.Count; s++)
            _seats[s]!.Send(TableMessages.Deal(deck, s));
        Proceed();
    }

    /// <summary>A person's play on its turn; an accepted play moves the game on.</summary>
    public PlayVerdict Play(int seat, byte[] cards)
    {
        if (Round is null || Round.Turn != seat)
            return PlayVerdict.Invalid;
        var verdict = ApplyPlay(seat, cards);
        if (verdict == PlayVerdict.Accepted)
            Proceed();
        return verdict;
    }

    /// <summary>A person's pass on its turn; false (and nothing changes) out of turn or when leading.</summary>
    public bool Pass(int seat)
    {
        if (Round is null || Round.Turn != seat || !ApplyPass(seat))
            return false;
        Proceed();
        return true;
    }

    /// <summary>The seat on turn has just lost its connection: a computer player takes the turn over.</summary>
    public void TakeOver(int seat)
    {
        if (Round is { } round && round.Turn == seat && _timer.Pending == TableWait.Turn)
            _timer.Arm(TableWait.Automated, _options.BotThinkTime);
    }

    /// <summary>The turn's time ran out: the leader plays its lowest card, a follower passes.</summary>
    public void TimedOut()
    {
        if (Round is not { } round)
            return;
        if (round.IsLeading)
            ApplyPlay(round.Turn, round.LowestSingle(round.Turn).ToArray());
        else
            ApplyPass(round.Turn);
        Proceed();
    }

    /// <summary>A computer player's think time is over: it moves.</summary>
    public void Automated()
    {
        if (Round is null)
            return;
        ActFor(Round.Turn);
        Proceed();
    }

    /// <summary>Closes the game whose result went out; its winner leads the next game while it stays.</summary>
    public void End(int winner)
    {
        _lastWinner = _seats[winner];
        Round = null;
    }

    public ResRegisterTurn TurnMessage()
    {
        if (Round is not { } round)
            return TableMessages.NoTurn();
        return TableMessages.Turn(round.Turn, _seats[round.Turn]?.Name ?? string.Empty, _options.TurnTimeout,
            round.Table?.Kind ?? BundleKind.None);
    }

    /// <summary>Announces the next turn and waits for it; computer players without a think time act at once.</summary>
    private void Proceed()
    {
        while (Round is { } round)
        {
            if (round.IsOver)
            {
                _timer.Disarm();
                _over();
                return;
            }
            _seats.Broadcast(TurnMessage());
            var player = _seats[round.Turn]!;
            if (!player.IsAutomated)
            {
                _timer.Arm(TableWait.Turn, _options.TurnTimeout);
                return;
            }
            if (_options.BotThinkTime > TimeSpan.Zero)
            {
                _timer.Arm(TableWait.Automated, _options.BotThinkTime);
                return;
            }
            ActFor(round.Turn);
        }
    }

    private void ActFor(int seat)
    {
        var round = Round!;
        var hand = round.Hand(seat).ToList();
        var fewest = Enumerable.Range(0, TableSeats.Count).Where(s => s != seat).Min(round.CardsLeft);
        var choice = _seats[seat]!.Brain.Choose(new TurnView(hand, round.Table, round.MustInclude, fewest));
        if (choice is null || ApplyPlay(seat, choice.Select(c => c.Value).ToArray()) != PlayVerdict.Accepted)
        {
            if (!ApplyPass(seat))
                ApplyPlay(seat, round.LowestSingle(seat).ToArray());
        }
    }

    private PlayVerdict ApplyPlay(int seat, byte[] cards)
    {
        var round = Round!;
        var verdict = round.Play(seat, cards);
        if (verdict != PlayVerdict.Accepted)
            return verdict;
        _seats.Broadcast(TableMessages.Accepted(seat, round.Table!));
        SendHands();
        return verdict;
    }

    private bool ApplyPass(int seat)
    {
        if (!Round!.Pass(seat))
            return false;
        _seats.Broadcast(TableMessages.Passed(seat));
        return true;
    }

    private void SendHands()
    {
        for (var viewer = 0; viewer < TableSeats.Count; viewer++)
        {
            var player = _seats[viewer]!;
            if (player.Link is null || player.IsGone)
                continue;
            player.Send(TableMessages.Hands(Round!, viewer));
        }
    }
}
