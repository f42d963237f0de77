/*
 * Lists candidate bundles lazily from a hand grouped by rank. All yields same-rank sets of one to
 * four cards, then single and paired runs from Runs, and both take their card choices from
 * Combinations. Nothing here looks at the table, so the caller filters for legal plays.
 */
using Orvane.Rules;

namespace Orvane.Server.Bots;

/// <summary>Lists the bundles a hand can make. Runs use the weakest card of each rank below the top
/// and every choice at the top, which is all a player needs to beat a run or to shed low cards.</summary>
public static class BundleFinder
{
    public static IEnumerable<Bundle> All(IReadOnlyCollection<Card> hand)
    {
        // Runs depends on this suit order: it takes the first cards of a rank as the weakest.
        var byRank = hand.GroupBy(c => c.Rank).ToDictionary(g => g.Key, g => g.OrderBy(c => c.Suit).ToArray());
        foreach (var group in byRank.Values)
        {
            foreach (var size in new[] { 1, 2, 3, 4 })
                foreach (var combo in Combinations(group, size))
                    yield return Bundle.Classify(combo)!;
        }
        foreach (var run in Runs(byRank, 1, 3))
            yield return run;
        foreach (var run in Runs(byRank, 2, 3))
            yield return run;
    }

    private static IEnumerable<Bundle> Runs(Dictionary<int, Card[]> byRank, int width, int minLength)
    {
        for (var start = 3; start <= 14; start++)
        {
            for (var top = start + minLength - 1; top <= 14; top++)
            {
                // A missing or too thin rank spoils every longer run from this start as well, so
                // the search moves to the next start.
                if (!Enumerable.Range(start, top - start + 1).All(r => byRank.TryGetValue(r, out var g) && g.Length >= width))
                    break;
                var body = Enumerable.Range(start, top - start).SelectMany(r => byRank[r].Take(width)).ToArray();
                foreach (var head in Combinations(byRank[top], width))
                    yield return Bundle.Classify(body.Concat(head))!;
            }
        }
    }

    private static IEnumerable<Card[]> Combinations(Card[] cards, int size)
    {
        if (size > cards.Length)
            yield break;
        var index = Enumerable.Range(0, size).ToArray();
        while (true)
        {
            yield return index.Select(i => cards[i]).ToArray();
            var k = size - 1;
            // Skips positions already at their maximum. With four cards and size 2, 0,3 becomes
            // 1,2: position 1 is at 3, so position 0 advances and position 1 restarts after it.
            while (k >= 0 && index[k] == cards.Length - size + k)
                k--;
            if (k < 0)
                yield break;
            index[k]++;
            for (var j = k + 1; j < size; j++)
                index[j] = index[j - 1] + 1;
        }
    }
}
