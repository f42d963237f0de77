namespace Quillon.Log;

/// <summary>
/// Lets the first entry of each kind through and counts the repeats, so that one source (a connection)
/// that keeps failing the same way writes one line and, later, one summary instead of a line per failure.
/// Thread-safe.
/// </summary>
public sealed class RepeatedEntryFilter
{
    /// <summary>Distinct kinds tracked; further kinds share one count.</summary>
    public const int MaxKinds = 16;

    private const string OtherKinds = "other entries";

    private readonly Dictionary<string, long> _repeats = new(StringComparer.Ordinal);

    /// <summary>True for the first entry of <paramref name="kind"/>; false (and counted) for its repeats.</summary>
    public bool ShouldLog(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        lock (_repeats)
        {
            if (_repeats.TryGetValue(kind, out long count))
            {
                _repeats[kind] = count + 1;
                return false;
            }
            if (_repeats.Count >= MaxKinds)
            {
                _repeats[OtherKinds] = _repeats.GetValueOrDefault(OtherKinds) + 1;
                return false;
            }
            _repeats[kind] = 0;
            return true;
        }
    }

    /// <summary>The kinds repeated since the last call with their counts; the counts start again from 0,
    /// and the kinds stay known, so their next repeats are counted too.</summary>
    public IReadOnlyList<(string Kind, long Repeats)> TakeSummaries()
    {
        lock (_repeats)
        {
            List<(string, long)>? summaries = null;
            foreach (KeyValuePair<string, long> entry in _repeats)
            {
                if (entry.Value > 0)
                    (summaries ??= []).Add((entry.Key, entry.Value));
            }
            if (summaries is null)
                return [];
            foreach ((string kind, _) in summaries)
                _repeats[kind] = 0;
            return summaries;
        }
    }
}
