using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Orvane.Server.Game;
using Orvane.Server.Rules;
using Quillon.Net.Message;

namespace Orvane.Server.Tests.Game;

// The client's Orvane.Lobby namespace would otherwise win the lookup of this name.
using Lobby = Orvane.Server.Game.Lobby;

/// <summary>A person at a table in a test: a session on a fake link that reads its own hand and the table
/// from what the server sent it, as a client would.</summary>
internal sealed class TestPlayer
{
    public TestPlayer(Lobby lobby, long accountId)
    {
        AccountId = accountId;
        Link = new FakeLink();
        Session = new PlayerSession(lobby, Link);
    }

    public long AccountId { get; }

    public FakeLink Link { get; }

    public PlayerSession Session { get; }

    public int Seat => Link.Last<ResRoomEnter>().seatno;

    /// <summary>Messages since the current (or last) game started.</summary>
    private List<NetMessage> ThisGame()
    {
        var all = Link.Messages;
        var start = all.ToList().FindLastIndex(m => m is ResGameStart);
        return start < 0 ? [] : all.Skip(start).ToList();
    }

    public bool InGame => ThisGame() is { Count: > 0 } game && !game.OfType<ResGameResult>().Any();

    public List<Card> Hand
    {
        get
        {
            var seat = Seat;
            var hand = new List<Card>();
            foreach (var message in ThisGame())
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
    }

    public bool IsMyTurn => InGame && ThisGame().OfType<ResRegisterTurn>().LastOrDefault() is { } turn && turn.seat == Seat;

    public Bundle? TableBundle
    {
        get
        {
            var game = ThisGame();
            if (game.OfType<ResRegisterTurn>().LastOrDefault() is not { bundleInfo: > 0 })
                return null;
            var last = game.OfType<ResRegisterCards>().Last(r => r.result == (byte)PlayVerdict.Accepted);
            return Bundle.Classify(last.cards);
        }
    }

    private bool NothingPlayedYet => !ThisGame().OfType<ResRegisterCards>().Any(r => r.result == (byte)PlayVerdict.Accepted);

    public void Login(string sessionId) => Session.OnLogin(new ReqClientLogin { sessionid = sessionId });

    public void Enter(string roomId) => Session.OnEnterRoom(new ReqRoomEnter { roomid = roomId, betting = 0 });

    public void Ready() => Session.OnReady();

    public void Play(params Card[] cards) => Session.OnPlay(new ReqRegisterCards { cards = cards.Select(c => c.Value).ToArray() });

    public void Pass() => Session.OnPass();

    /// <summary>Makes a legal move chosen by a computer player's judgement from what this player can see.</summary>
    public void Move(ComputerPlayer brain)
    {
        var hand = Hand;
        var mustInclude = NothingPlayedYet && hand.Contains(Card.ThreeOfClubs) && TableBundle is null ? Card.ThreeOfClubs : (Card?)null;
        var choice = brain.Choose(new TurnView(hand, TableBundle, mustInclude, 13));
        if (choice is null)
            Pass();
        else
            Play([.. choice]);
    }
}
