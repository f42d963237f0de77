namespace Orvane.Module.Poker13;

/// <summary>Rank order: by <see cref="PokerCard.RealSize"/>, then by suit. A missing card compares equal.</summary>
public class MyComparer : IComparer<PokerCard>
{
    public int Compare(PokerCard? x, PokerCard? y)
    {
        if (x is null || y is null)
            return 0;
        int byRank = x.RealSize.CompareTo(y.RealSize);
        return byRank != 0 ? byRank : x.kind.CompareTo(y.kind);
    }
}
