using Orvane.Rules;

namespace Orvane.Module.Poker13;

/// <summary>What the table knows of the trick in play: the bundle to beat and who played it, the seats that
/// passed since the trick began, and whether the game's opening lead must still include the three of clubs.
/// The server stays the judge; this only lets the table say what a turn is about.</summary>
public sealed class TrickState
{
    private readonly HashSet<int> _passed = [];

    /// <summary>The latest play of the trick, or null when the table is free.</summary>
    public Bundle? ToBeat { get; private set; }

    /// <summary>The words that came with <see cref="ToBeat"/> from the server ("pair of 9s").</summary>
    public string ToBeatText { get; private set; } = string.Empty;

    /// <summary>The seat of the latest play; -1 when the table is free.</summary>
    public int LatestSeat { get; private set; } = -1;

    /// <summary>True until the first play of a game that the three of clubs opens.</summary>
    public bool OpeningNeedsThreeOfClubs { get; private set; }

    public IReadOnlyCollection<int> Passed => _passed;

    /// <summary>How many tricks of the game are over (the turn came back to the seat that played last).</summary>
    public int TricksOver { get; private set; }

    /// <summary>A new game: the table is free; the first lead must include the three of clubs when
    /// <paramref name="threeOfClubsOpens"/>.</summary>
    public void NewGame(bool threeOfClubsOpens)
    {
        Clear();
        TricksOver = 0;
        OpeningNeedsThreeOfClubs = threeOfClubsOpens;
    }

    public void Play(int seat, IReadOnlyList<byte> cards, string text)
    {
        ToBeat = Bundle.Classify(cards);
        ToBeatText = text.Length > 0 ? text : ToBeat is null ? string.Empty : BundleText.Describe(ToBeat);
        LatestSeat = seat;
        _passed.Remove(seat);
        OpeningNeedsThreeOfClubs = false;
    }

    public void Pass(int seat) => _passed.Add(seat);

    /// <summary>The turn goes to <paramref name="seat"/>. When it comes back to the seat of the latest play,
    /// everyone else passed: the trick is over and the table is free. Returns true in that case.</summary>
    public bool Turn(int seat)
    {
        if (LatestSeat < 0 || seat != LatestSeat)
            return false;
        Clear();
        TricksOver++;
        return true;
    }

    /// <summary>Frees the table (the end of a trick or of a game).</summary>
    public void Clear()
    {
        ToBeat = null;
        ToBeatText = string.Empty;
        LatestSeat = -1;
        _passed.Clear();
    }
}
