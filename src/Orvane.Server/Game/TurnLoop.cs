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
    private DateTimeOffset _turnEndsAt;
    private bool _turnAnnounced;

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

    /// <summary>The seat that led the current or last game.</summary>
    public int Leader { get; private set; }

    /// <summary>Deals a new game. Its first turn is announced once the deal has been shown: the client shows
    /// one card after the other, and the players (computer players included) should not move before.</summary>
    public void Start()
    {
        _timer.Disarm();
        var deck = _options.Shuffle();
        var hands = Deck.Deal(deck, TableSeats.Count);
        var previous = _lastWinner is null ? -1 : _seats.IndexOf(_lastWinner);
        var leader = previous >= 0 ? previous : Round.HolderOf(Card.ThreeOfClubs, hands);
        Round = new Round(hands, leader, previous >= 0 ? null : Card.ThreeOfClubs);
        Leader = leader;
        Games++;
        StartedAt = _time.GetUtcNow();
        _turnAnnounced = false;

        _seats.Broadcast(TableMessages.GameStart(Games, leader));
        var dealt = 0;
        for (var s = 0; s < TableSeats.Count; s++)
        {
            var deal = TableMessages.Deal(deck, s);
            dealt = deal.cards.Length;
            _seats[s]!.Send(deal);
        }
        var shown = _options.DealShownAfter(dealt);
        if (shown > TimeSpan.Zero)
            _timer.Arm(TableWait.DealShown, shown);
        else
            Proceed();
    }

    /// <summary>The deal has been shown: the first turn begins.</summary>
    public void DealShown() => Proceed();

    /// <summary>False while the deal is being shown: nobody is on turn yet.</summary>
    public bool TurnAnnounced => Round is not null && _turnAnnounced;

    /// <summary>What is left of the current turn's time limit; a turn repeated to a player never moves it.</summary>
    public TimeSpan TimeLeft
    {
        get
        {
            var left = _turnEndsAt - _time.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>A person's play on its turn; an accepted play moves the game on.</summary>
    public PlayVerdict Play(int seat, byte[] cards)
    {
        if (!TurnAnnounced || Round!.Turn != seat)
            return PlayVerdict.Invalid;
        var verdict = ApplyPlay(seat, cards);
        if (verdict == PlayVerdict.Accepted)
            Proceed();
        return verdict;
    }

    /// <summary>A person's pass on its turn; false (and nothing changes) out of turn or when leading.</summary>
    public bool Pass(int seat)
    {
        if (!TurnAnnounced || Round!.Turn != seat || !ApplyPass(seat))
            return false;
        Proceed();
        return true;
    }

    /// <summary>The seat on turn has just lost its connection: a computer player takes the turn over.</summary>
    public void TakeOver(int seat)
    {
        if (Round is { } round && round.Turn == seat && _timer.Pending == TableWait.Turn)
            _timer.Arm(TableWait.Automated, TimeLeft < _options.BotThinkTime ? TimeLeft : _options.BotThinkTime);
    }

    /// <summary>A player who had dropped is back at its seat: a computer player that was thinking for it on its
    /// turn hands it back, with the time the turn has left.</summary>
    public void HandBack(int seat)
    {
        if (TurnAnnounced && Round!.Turn == seat && !Round.IsOver && _timer.Pending == TableWait.Automated)
            _timer.Arm(TableWait.Turn, TimeLeft);
    }

    /// <summary>Sends the game as it stands to the player at <paramref name="seat"/>, as messages it already
    /// knows: the start, every hand (its own by value), the play to beat, the passes of the current trick and
    /// the turn with the time it has left. Nothing between games.</summary>
    public void SendState(int seat)
    {
        if (Round is not { } round)
            return;
        var player = _seats[seat]!;
        player.Send(TableMessages.GameStart(Games, Leader));
        player.Send(TableMessages.Hands(round, seat));
        if (round.Table is { } bundle)
            player.Send(TableMessages.Accepted(round.TableOwner, bundle));
        for (var s = 0; s < TableSeats.Count; s++)
        {
            if (round.HasPassed(s))
                player.Send(TableMessages.Passed(s));
        }
        if (TurnMessage() is { } turn)
            player.Send(turn);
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

    /// <summary>The current turn with the time left for it; null while no turn has begun.</summary>
    public ResRegisterTurn? TurnMessage()
    {
        if (!TurnAnnounced)
            return null;
        var round = Round!;
        return TableMessages.Turn(round.Turn, _seats[round.Turn]?.Name ?? string.Empty, TimeLeft,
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
            _turnAnnounced = true;
            _turnEndsAt = _time.GetUtcNow() + _options.TurnTimeout;
            _seats.Broadcast(TurnMessage()!);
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
