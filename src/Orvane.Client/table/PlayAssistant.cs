using Orvane.Engine;
using Orvane.Engine.Widgets;
using Orvane.Lobby;
using Orvane.Rules;
using RuleCard = Orvane.Rules.Card;

namespace Orvane.Module.Poker13;

/// <summary>Helps the own turn with the shared rules: keeps the trick state, says what the turn is about in
/// the middle of the table, enables Play only for a legal play and otherwise says why under the hand, raises
/// legal plays on Hint (weakest first, the next one on each press) and explains a refused play at once.
/// The server stays the judge: nothing here changes what is sent.</summary>
public class PlayAssistant : Component
{
    /// <summary>The table whose own seat and turn are assisted.</summary>
    public PokerController? table;

    /// <summary>The play control, enabled only for a legal play on the own turn.</summary>
    public Button? play;

    /// <summary>What the own turn is about ("To beat: pair of 9s"); empty off the own turn.</summary>
    public Label? prompt;

    /// <summary>Why the raised cards cannot be played, under the hand.</summary>
    public Label? reason;

    private string _shownFor = "\0";
    private IReadOnlyList<Bundle>? _hints;
    private int _nextHint;

    public TrickState Trick { get; } = new();

    /// <summary>A new game is dealt.</summary>
    public void NewGame(bool threeOfClubsOpens)
    {
        Trick.NewGame(threeOfClubsOpens);
        Changed();
    }

    public void Played(int seat, byte[] cards, string text)
    {
        Trick.Play(seat, cards, text);
        Changed();
    }

    public void Passed(int seat)
    {
        Trick.Pass(seat);
        Changed();
    }

    /// <summary>The turn moved to <paramref name="seat"/>; true when that ended the trick.</summary>
    public bool TurnTo(int seat)
    {
        bool ended = Trick.Turn(seat);
        Changed();
        return ended;
    }

    public void EndGame()
    {
        Trick.Clear();
        Changed();
    }

    /// <summary>The hand changed (a card update or a sort): hints start again from the weakest.</summary>
    public void Changed()
    {
        _hints = null;
        _nextHint = 0;
        _shownFor = "\0";
    }

    /// <summary>The three of clubs when the current lead must include it and the own hand holds it.</summary>
    public RuleCard? MustInclude(IReadOnlyCollection<RuleCard> hand) =>
        Trick.OpeningNeedsThreeOfClubs && Trick.ToBeat is null && hand.Contains(RuleCard.ThreeOfClubs) ? RuleCard.ThreeOfClubs : null;

    /// <summary>Raises the next legal play of the own hand, weakest first, lowering whatever was raised.</summary>
    public void Hint()
    {
        if (table is not { IsOwnTurn: true } || OwnView() is not { } own)
            return;
        var hand = HandOf(own);
        _hints ??= LegalPlays.Find(hand, Trick.ToBeat, MustInclude(hand));
        if (_hints.Count == 0)
        {
            MessageBox.Instance?.ShowMessage(Trick.ToBeat is null ? PlayAdvice.LeadAny : NothingBeats);
            return;
        }
        var play = _hints[_nextHint % _hints.Count];
        _nextHint++;
        own.putSelectedCards();
        for (int i = 0; i < own.cardAnchors.Length; i++)
        {
            if (own.CardAt(i) is { IsDestroyed: false } card && play.Contains(new RuleCard((byte)card.cardNumber)))
                card.onTouchUp();
        }
    }

    /// <summary>Said on Hint when no play beats the table.</summary>
    public const string NothingBeats = "Nothing in your hand beats the table: pass";

    /// <summary>The server refused the own play with <paramref name="result"/>: say why at once.</summary>
    public void Refused(int result, byte[] cards)
    {
        var hand = OwnView() is { } own ? HandOf(own) : [];
        // A refusal for a missing three of clubs is named even where the table did not expect the rule.
        RuleCard? required = Trick.ToBeat is null && hand.Contains(RuleCard.ThreeOfClubs) ? RuleCard.ThreeOfClubs : null;
        MessageBox.Instance?.ShowMessage(PlayAdvice.Refusal(result, Trick, required, cards));
        _shownFor = "\0";
    }

    protected override void Update() => Refresh();

    /// <summary>Brings the prompt, the reason and the play control up to date with the raised cards.</summary>
    public void Refresh()
    {
        bool ownTurn = table is { IsOwnTurn: true };
        PokerPlayer? own = OwnView();
        byte[] raised = own?.getSelectedCards() ?? [];
        string key = (ownTurn ? "T" : "-") + Trick.LatestSeat + ":" + Trick.ToBeatText + ":" + Trick.OpeningNeedsThreeOfClubs
            + ":" + Convert.ToHexString(raised) + ":" + (own?.count ?? 0);
        if (key == _shownFor)
            return;
        _shownFor = key;
        string why = string.Empty;
        bool legal = false;
        if (ownTurn && own is not null)
        {
            var hand = HandOf(own);
            why = PlayAdvice.Reason(hand, Trick, MustInclude(hand), raised);
            legal = raised.Length > 0 && why.Length == 0;
        }
        if (prompt is not null)
            prompt.Text = ownTurn ? PlayAdvice.Prompt(Trick) : string.Empty;
        if (reason is not null)
            reason.Text = why;
        if (play is not null)
            play.Interactable = legal;
    }

    private PokerPlayer? OwnView() => table is { playerSeats.Length: > 0 } t ? t.playerSeats[0] : null;

    private static List<RuleCard> HandOf(PokerPlayer own) =>
        own.HandCards().Where(v => v is >= 1 and <= 52).Select(v => new RuleCard((byte)v)).ToList();
}
