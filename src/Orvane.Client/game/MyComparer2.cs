namespace Orvane.Module.Poker13;

/// <summary>Suit order: by suit, then by the plain number (ace first, two second). A missing card compares equal.</summary>
public class MyComparer2 : IComparer<PokerCard>
{
    public int Compare(PokerCard? x, PokerCard? y)
    {
        if (x is null || y is null)
            return 0;
        int bySuit = x.kind.CompareTo(y.kind);
        return bySuit != 0 ? bySuit : x.num.CompareTo(y.num);
    }
}
