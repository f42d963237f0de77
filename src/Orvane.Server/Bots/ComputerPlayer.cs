using Orvane.Rules;

namespace Orvane.Server.Bots;

/// <summary>A computer player: follows the rules, sheds low cards first and keeps twos and bombs for
/// when they matter (an opponent close to going out, a two to answer, or its own last cards).</summary>
public sealed class ComputerPlayer
{
    private const int Endgame = 3;
    private readonly Random _random;

    public ComputerPlayer(Random random) => _random = random;

    /// <summary>The cards to play, or null to pass. Never passes when leading.</summary>
    public IReadOnlyList<Card>? Choose(TurnView view)
    {
        var legal = BundleFinder.All(view.Hand)
            .Where(b => RuleBook.Judge(view.Hand, view.Table, view.MustInclude, b.Cards.Select(c => c.Value).ToArray()) == PlayVerdict.Accepted)
            .ToList();
        if (legal.Count == 0)
            return null;

        // Going out wins the game: take it whenever the whole hand is one legal bundle.
        var finishing = legal.FirstOrDefault(b => b.Count == view.Hand.Count);
        if (finishing is not null)
            return finishing.Cards;

        return view.Table is null ? Lead(view, legal) : Follow(view, legal);
    }

    private IReadOnlyList<Card> Lead(TurnView view, List<Bundle> legal)
    {
        var lowest = view.Hand.Min();
        var cheap = legal.Where(b => !IsPrecious(b)).ToList();
        var pool = cheap.Count > 0 ? cheap : legal;
        var withLowest = pool.Where(b => b.Contains(lowest)).ToList();
        if (withLowest.Count > 0)
            pool = withLowest;

        // An opponent about to go out: lead something they are unlikely to follow with so few cards.
        if (view.FewestOpponentCards <= 1)
            pool = pool.Where(b => b.Count > 1).DefaultIfEmpty(pool.MaxBy(b => b.Top.Strength)!).ToList();

        var most = pool.Max(b => b.Count);
        return Pick(pool.Where(b => b.Count == most).ToList());
    }

    private IReadOnlyList<Card>? Follow(TurnView view, List<Bundle> legal)
    {
        var urgent = view.FewestOpponentCards <= Endgame || view.Hand.Count <= Endgame + 1;
        var plain = legal.Where(b => !IsPrecious(b)).ToList();
        if (plain.Count > 0)
        {
            // Rather not split a pair or a triple to answer a smaller bundle.
            var whole = plain.Where(b => !SplitsGroup(b, view.Hand)).ToList();
            return Pick(whole.Count > 0 ? whole : plain);
        }

        // Only twos or bombs would do: spend them on a two, or when the game is close to its end.
        var answersTwo = view.Table!.Top.IsTwo;
        if (urgent || (answersTwo && _random.Next(4) != 0))
            return Pick(legal);
        return null;
    }

    /// <summary>The weakest of the candidates by top card, breaking ties at random.</summary>
    private IReadOnlyList<Card> Pick(List<Bundle> candidates)
    {
        var weakest = candidates.Min(b => b.Top.Strength);
        var best = candidates.Where(b => b.Top.Strength == weakest).ToList();
        return best[_random.Next(best.Count)].Cards;
    }

    private static bool SplitsGroup(Bundle b, IReadOnlyCollection<Card> hand) =>
        b.Kind is BundleKind.Single or BundleKind.Pair or BundleKind.Triple
        && hand.Count(c => c.Rank == b.Top.Rank) > b.Count;

    private static bool IsPrecious(Bundle b) =>
        b.Cards.Any(c => c.IsTwo) || b.Kind == BundleKind.FourOfAKind || b.PairCount >= 3;
}
