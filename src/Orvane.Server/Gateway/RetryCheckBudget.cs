namespace Orvane.Server.Gateway;

/// <summary>
/// How many logins per minute, in all, are checked while their address or login id has failed logins the
/// throttle still remembers. A stream of guesses so gets at most this share of the login workers, however many
/// addresses it spreads over and however far below the per-address allowance each one stays, while logins from
/// addresses and ids without failures are never counted here. Whether the login id exists plays no part.
/// </summary>
/// <remarks>A bucket that holds one second's checks (at least one) and refills evenly, so that the checks are
/// spread over the minute instead of coming in one burst; kept in whole ticks so that the boundary is exact on
/// any clock.</remarks>
internal sealed class RetryCheckBudget
{
    // One check is worth a minute of refill at one check a minute.
    private const long CheckCost = TimeSpan.TicksPerMinute;

    private readonly long _perMinute;
    private readonly long _capacity;
    private readonly TimeProvider _clock;
    private readonly object _lock = new();
    private long _units;
    private DateTimeOffset _refilledAt;

    public RetryCheckBudget(int perMinute, TimeProvider clock)
    {
        _perMinute = Math.Max(1, perMinute);
        _capacity = Math.Max(CheckCost, _perMinute * TimeSpan.TicksPerSecond);
        _units = _capacity;
        _clock = clock;
        _refilledAt = clock.GetUtcNow();
    }

    /// <summary>Takes one check; false when none is left.</summary>
    public bool TryTake()
    {
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            var elapsed = Math.Max(0, (now - _refilledAt).Ticks);
            _refilledAt = now;
            // A minute of refill fills the bucket whatever the rate; the cap also keeps the product from overflowing.
            _units = elapsed >= TimeSpan.TicksPerMinute ? _capacity : Math.Min(_capacity, _units + elapsed * _perMinute);
            if (_units < CheckCost)
                return false;
            _units -= CheckCost;
            return true;
        }
    }
}
