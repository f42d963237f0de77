using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Orvane.Rules;
using Quillon.Net.Message;

namespace Orvane.Server.Tests.Game;

/// <summary>What one player knows of its table from the messages the server sent it, as a client reads them.</summary>
internal sealed class TableView
{
    private readonly List<NetMessage> _game;

    public TableView(IReadOnlyList<NetMessage> received)
    {
        Seat = received.OfType<ResRoomEnter>().LastOrDefault(e => e.code == 0)?.seatno ?? -1;
        var start = received.ToList().FindLastIndex(m => m is ResGameStart);
        _game = start < 0 ? [] : received.Skip(start).ToList();
    }

    public int Seat { get; }

    public bool InGame => _game.Count > 0 && !_game.OfType<ResGameResult>().Any();

    public ResGameResult? Result => _game.OfType<ResGameResult>().LastOrDefault();

    public List<Card> Hand => CardsOf(Seat);

    /// <summary>A seat's hand as this player sees it: real cards for its own seat, backs (0) for others.</summary>
    public List<Card> CardsOf(int seat)
    {
        var hand = new List<Card>();
        foreach (var message in _game)
        {
            if (message is ResDealingCards deal)
                hand = deal.cards.Where((_, k) => k % 4 == seat).Select(v => new Card(v)).ToList();
            if (message is ResUpdateCards update)
            {
                var offset = 0;
                for (var i = 0; i < update.counts.Length; i++)
                {
                    if (update.seats[i] == seat)
                        hand = update.cards.Skip(offset).Take(update.counts[i]).Select(v => new Card(v)).ToList();
                    offset += update.counts[i];
                }
            }
        }
        return hand;
    }

    public bool IsMyTurn => InGame && _game.OfType<ResRegisterTurn>().LastOrDefault() is { } turn && turn.seat == Seat;

    public Bundle? TableBundle
    {
        get
        {
            if (_game.OfType<ResRegisterTurn>().LastOrDefault() is not { bundleInfo: > 0 })
                return null;
            return Bundle.Classify(_game.OfType<ResRegisterCards>().Last(r => r.result == (byte)PlayVerdict.Accepted).cards);
        }
    }

    private bool NothingPlayedYet => !_game.OfType<ResRegisterCards>().Any(r => r.result == (byte)PlayVerdict.Accepted);

    /// <summary>A legal move by a computer player's judgement: the cards to play, or null to pass.</summary>
    public byte[]? ChooseMove(ComputerPlayer brain)
    {
        var hand = Hand;
        var mustInclude = NothingPlayedYet && hand.Contains(Card.ThreeOfClubs) ? Card.ThreeOfClubs : (Card?)null;
        var choice = brain.Choose(new TurnView(hand, TableBundle, mustInclude, 13));
        return choice?.Select(c => c.Value).ToArray();
    }
}
