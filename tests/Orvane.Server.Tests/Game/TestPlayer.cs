using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Orvane.Server.Game;
using Orvane.Rules;
using Quillon.Net.Message;

namespace Orvane.Server.Tests.Game;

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

    private TableView View => new(Link.Messages);

    public int Seat => View.Seat;

    public bool InGame => View.InGame;

    public List<Card> Hand => View.Hand;

    public bool IsMyTurn => View.IsMyTurn;

    public void Login(string sessionId) => Session.OnLogin(new ReqClientLogin { sessionid = sessionId });

    public void Enter(string roomId) => Session.OnEnterRoom(new ReqRoomEnter { roomid = roomId, betting = 0 });

    public void Ready() => Session.OnReady();

    public void Play(params Card[] cards) => Session.OnPlay(new ReqRegisterCards { cards = cards.Select(c => c.Value).ToArray() });

    public void Pass() => Session.OnPass();

    /// <summary>Makes a legal move chosen by a computer player's judgement from what this player can see.</summary>
    public void Move(ComputerPlayer brain)
    {
        if (View.ChooseMove(brain) is { } cards)
            Session.OnPlay(new ReqRegisterCards { cards = cards });
        else
            Pass();
    }
}
