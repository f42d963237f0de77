using Orvane.Rules;

namespace Orvane.Server.Game;

/// <summary>The state of one game at a table of four, without network or clock: hands, whose turn it is,
/// the bundle to beat and who has passed in the current trick. Seats take turns in seat order.</summary>
public sealed class Round
{
    public const int Seats = 4;

    private readonly List<Card>[] _hands;
    private readonly bool[] _passed = new bool[Seats];
    private Card? _mustInclude;

    /// <param name="hands">The four hands, by seat.</param>
    /// <param name="leader">The seat that leads the first trick.</param>
    /// <param name="mustInclude">A card the first play must contain (the three of clubs), or null.</param>
    public Round(IReadOnlyList<List<Card>> hands, int leader, Card? mustInclude)
    {
        if (hands.Count != Seats)
            throw new ArgumentException("a round has four hands", nameof(hands));
        _hands = hands.Select(h => h.OrderBy(c => c).ToList()).ToArray();
        Turn = leader;
        _mustInclude = mustInclude;
    }

    /// <summary>Seat whose hand holds the three of clubs.</summary>
    public static int HolderOf(Card card, IReadOnlyList<List<Card>> hands) =>
        Enumerable.Range(0, hands.Count).First(s => hands[s].Contains(card));

    public int Turn { get; private set; }

    /// <summary>The bundle to beat; null when the player on turn leads.</summary>
    public Bundle? Table { get; private set; }

    /// <summary>Seat that played <see cref="Table"/>; -1 when the trick is empty.</summary>
    public int TableOwner { get; private set; } = -1;

    public Card? MustInclude => _mustInclude;

    public bool IsOver => Winner >= 0;

    public int Winner { get; private set; } = -1;

    public IReadOnlyList<Card> Hand(int seat) => _hands[seat];

    public int CardsLeft(int seat) => _hands[seat].Count;

    public bool HasPassed(int seat) => _passed[seat];

    public bool IsLeading => Table is null;

    /// <summary>Plays the cards for the seat on turn. Only an accepted play changes the round.</summary>
    public PlayVerdict Play(int seat, IReadOnlyList<byte> cards)
    {
        if (IsOver || seat != Turn)
            return PlayVerdict.Invalid;
        var verdict = RuleBook.Judge(_hands[seat], Table, _mustInclude, cards);
        if (verdict != PlayVerdict.Accepted)
            return verdict;

        var bundle = Bundle.Classify(cards)!;
        foreach (var card in bundle.Cards)
            _hands[seat].Remove(card);
        _mustInclude = null;
        Table = bundle;
        TableOwner = seat;
        if (_hands[seat].Count == 0)
            Winner = seat;
        else
            Advance();
        return PlayVerdict.Accepted;
    }

    /// <summary>Passes for the seat on turn. A player who leads cannot pass. The pass holds until the trick ends.</summary>
    public bool Pass(int seat)
    {
        if (IsOver || seat != Turn || IsLeading)
            return false;
        _passed[seat] = true;
        Advance();
        return true;
    }

    /// <summary>The play a player makes when its time runs out while leading: its lowest card
    /// (the three of clubs on the first lead, which is the lowest card of all).</summary>
    public IReadOnlyList<byte> LowestSingle(int seat) => [(_mustInclude ?? _hands[seat].Min()).Value];

    private void Advance()
    {
        var next = Turn;
        do
        {
            next = (next + 1) % Seats;
        } while (next != TableOwner && _passed[next]);

        if (next == TableOwner)
        {
            // Everyone else passed: the trick is over and its last player leads anything.
            Table = null;
            TableOwner = -1;
            Array.Clear(_passed);
        }
        Turn = next;
    }
}
