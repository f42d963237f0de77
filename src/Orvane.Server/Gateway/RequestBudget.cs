namespace Orvane.Server.Gateway;

/// <summary>One connection's allowance of repeatable requests: a bucket per kind that refills at the
/// kind's rate. Safe to call from the connection's receive thread and its login worker.</summary>
internal sealed class RequestBudget
{
    private readonly GatewayLimits _limits;
    private readonly TimeProvider _clock;
    private readonly object _lock = new();
    private readonly double[] _tokens;
    private readonly DateTimeOffset[] _refilledAt;
    private int _dropped;

    public RequestBudget(GatewayLimits limits, TimeProvider clock)
    {
        _limits = limits;
        _clock = clock;
        var kinds = Enum.GetValues<GatewayRequestKind>();
        _tokens = new double[kinds.Length];
        _refilledAt = new DateTimeOffset[kinds.Length];
        var now = clock.GetUtcNow();
        foreach (var kind in kinds)
        {
            _tokens[(int)kind] = Math.Max(0, limits.RateOf(kind).Count);
            _refilledAt[(int)kind] = now;
        }
    }

    /// <summary>Requests dropped so far for going over their rate.</summary>
    public int Dropped
    {
        get { lock (_lock) return _dropped; }
    }

    /// <summary>Takes one request of the kind from its bucket; false (and one more dropped) when empty.</summary>
    public bool TryTake(GatewayRequestKind kind)
    {
        var rate = _limits.RateOf(kind);
        var i = (int)kind;
        lock (_lock)
        {
            var now = _clock.GetUtcNow();
            if (rate.Per > TimeSpan.Zero && rate.Count > 0)
            {
                var refill = (now - _refilledAt[i]).TotalMilliseconds / rate.Per.TotalMilliseconds * rate.Count;
                _tokens[i] = Math.Min(rate.Count, _tokens[i] + Math.Max(0, refill));
            }
            _refilledAt[i] = now;
            if (_tokens[i] >= 1)
            {
                _tokens[i] -= 1;
                return true;
            }
            _dropped++;
            return false;
        }
    }
}
