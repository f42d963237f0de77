namespace Orvane.LoadTest;

/// <summary>One room as the four simulated players at it see it. The n-th move broadcast is the same move at
/// every seat, so a move is delivered when the fourth seat has seen broadcast number n.</summary>
internal sealed class SimTable
{
    private readonly Stats _stats;
    private readonly Dictionary<long, (long StartedAt, int Seen)> _moves = [];

    public SimTable(Stats stats) => _stats = stats;

    /// <summary>A player is about to send move number <paramref name="index"/>.</summary>
    public void Started(long index, long timestamp)
    {
        lock (_moves)
        {
            var seen = _moves.TryGetValue(index, out var m) ? m.Seen : 0;
            _moves[index] = (timestamp, seen);
        }
    }

    /// <summary>One seat has received move broadcast number <paramref name="index"/>.</summary>
    public void Seen(long index)
    {
        long startedAt;
        lock (_moves)
        {
            var m = _moves.TryGetValue(index, out var found) ? found : (0, 0);
            m.Seen++;
            if (m.Seen < 4)
            {
                _moves[index] = m;
                return;
            }
            _moves.Remove(index);
            startedAt = m.StartedAt;
        }
        if (startedAt != 0)
            _stats.MoveDelivered(startedAt);
    }
}
