namespace Quillon.Log;

/// <summary>
/// Lets the first entry of each kind through and counts the repeats, so that one source (a connection)
/// that keeps failing the same way writes one line and, later, one summary instead of a line per failure.
/// Each kind keeps the level of its entries, so that its summary is written at that level too. Thread-safe.
/// </summary>
public sealed class RepeatedEntryFilter
{
    /// <summary>Distinct kinds tracked; further kinds share one count.</summary>
    public const int MaxKinds = 16;

    private const string OtherKinds = "other entries";

    private readonly Dictionary<string, Tally> _repeats = new(StringComparer.Ordinal);

    /// <summary>True for the first entry of <paramref name="kind"/>; false (and counted) for its repeats.</summary>
    public bool ShouldLog(string kind, LOG_EVENT level = LOG_EVENT.LOG_ERROR)
    {
        ArgumentNullException.ThrowIfNull(kind);
        lock (_repeats)
        {
            if (_repeats.TryGetValue(kind, out Tally tally))
            {
                _repeats[kind] = tally with { Count = tally.Count + 1 };
                return false;
            }
            if (_repeats.Count >= MaxKinds)
            {
                CountOther(level);
                return false;
            }
            _repeats[kind] = new Tally(0, level);
            return true;
        }
    }

    /// <summary>Counts one entry of <paramref name="kind"/> for the summary without letting any through:
    /// for entries whose first occurrence another line has already told of.</summary>
    public void Count(string kind, LOG_EVENT level = LOG_EVENT.LOG_INFO)
    {
        ArgumentNullException.ThrowIfNull(kind);
        lock (_repeats)
        {
            if (_repeats.TryGetValue(kind, out Tally tally))
                _repeats[kind] = tally with { Count = tally.Count + 1 };
            else if (_repeats.Count >= MaxKinds)
                CountOther(level);
            else
                _repeats[kind] = new Tally(1, level);
        }
    }

    // The shared count is written as an error when any entry it holds was one.
    private void CountOther(LOG_EVENT level)
    {
        Tally other = _repeats.GetValueOrDefault(OtherKinds, new Tally(0, level));
        _repeats[OtherKinds] = new Tally(other.Count + 1, level == LOG_EVENT.LOG_ERROR ? level : other.Level);
    }

    /// <summary>The kinds repeated since the last call with their counts and levels; the counts start again
    /// from 0, and the kinds stay known, so their next repeats are counted too.</summary>
    public IReadOnlyList<(string Kind, long Repeats, LOG_EVENT Level)> TakeSummaries()
    {
        lock (_repeats)
        {
            List<(string, long, LOG_EVENT)>? summaries = null;
            foreach (KeyValuePair<string, Tally> entry in _repeats)
            {
                if (entry.Value.Count > 0)
                    (summaries ??= []).Add((entry.Key, entry.Value.Count, entry.Value.Level));
            }
            if (summaries is null)
                return [];
            foreach ((string kind, _, _) in summaries)
                _repeats[kind] = _repeats[kind] with { Count = 0 };
            return summaries;
        }
    }

    private readonly record struct Tally(long Count, LOG_EVENT Level);
}
