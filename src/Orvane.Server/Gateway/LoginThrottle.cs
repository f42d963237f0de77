namespace Orvane.Server.Gateway;

/// <summary>
/// Failed logins per IP address and per login id. After the allowed number, each further failure holds
/// the address or the id back for a time that doubles up to a ceiling; while held, a login is refused
/// without being checked. Entries are forgotten a while after their last failure. A success clears the
/// login id (never the address, so one known account cannot reset an address that guesses others).
/// </summary>
internal sealed class LoginThrottle
{
    private const int SweepEvery = 1_024;

    private readonly GatewayLimits _limits;
    private readonly TimeProvider _clock;
    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _addresses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _accounts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Entry> _networks = new(StringComparer.Ordinal);
    private int _recordedSinceSweep;

    public LoginThrottle(GatewayLimits limits, TimeProvider clock)
    {
        _limits = limits;
        _clock = clock;
    }

    /// <summary>How much longer the address or the login id is held back (the longer of the two); zero when
    /// neither is.</summary>
    public TimeSpan HeldFor(string address, string loginId)
    {
        var now = _clock.GetUtcNow();
        lock (_lock)
            return Max(HeldFor(_addresses, address, now), HeldFor(_accounts, loginId, now));
    }

    /// <summary>Whether the address, its network (<see cref="GatewayLimits.RetryNetworkPrefixV4"/>,
    /// <see cref="GatewayLimits.RetryNetworkPrefixV6"/>) or the login id has failed logins not yet forgotten,
    /// held back or not.</summary>
    public bool HasRecentFailures(string address, string loginId)
    {
        var now = _clock.GetUtcNow();
        var network = NetworkOf(address);
        lock (_lock)
            return IsRemembered(_addresses, address, now) || IsRemembered(_networks, network, now) || IsRemembered(_accounts, loginId, now);
    }

    public void RecordFailure(string address, string loginId)
    {
        var now = _clock.GetUtcNow();
        var network = NetworkOf(address);
        lock (_lock)
        {
            Record(_addresses, address, _limits.AddressFailuresBeforeBackoff, now);
            Record(_accounts, loginId, _limits.AccountFailuresBeforeBackoff, now);
            // A network is only remembered, never held back: its neighbours' logins become retries.
            Record(_networks, network, int.MaxValue, now);
            if (++_recordedSinceSweep >= SweepEvery)
            {
                _recordedSinceSweep = 0;
                Sweep(_addresses, now);
                Sweep(_accounts, now);
                Sweep(_networks, now);
            }
        }
    }

    private string NetworkOf(string address) =>
        LoginNetwork.Of(address, _limits.RetryNetworkPrefixV4, _limits.RetryNetworkPrefixV6);

    public void RecordSuccess(string loginId)
    {
        lock (_lock)
            _accounts.Remove(loginId);
    }

    private TimeSpan HeldFor(Dictionary<string, Entry> entries, string key, DateTimeOffset now) =>
        entries.TryGetValue(key, out var entry) && !IsForgotten(entry, now) && now < entry.HeldUntil ? entry.HeldUntil - now : TimeSpan.Zero;

    private bool IsRemembered(Dictionary<string, Entry> entries, string key, DateTimeOffset now) =>
        entries.TryGetValue(key, out var entry) && !IsForgotten(entry, now);

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private void Record(Dictionary<string, Entry> entries, string key, int allowed, DateTimeOffset now)
    {
        if (!entries.TryGetValue(key, out var entry) || IsForgotten(entry, now))
            entry = new Entry();
        entry.Failures++;
        entry.LastFailure = now;
        var over = entry.Failures - Math.Max(0, allowed);
        if (over > 0)
        {
            // 1, 2, 4, ... times the first hold; the exponent is capped so the product cannot overflow.
            var factor = Math.Pow(2, Math.Min(over - 1, 30));
            var hold = TimeSpan.FromMilliseconds(Math.Min(_limits.LoginBackoffMax.TotalMilliseconds, _limits.LoginBackoff.TotalMilliseconds * factor));
            entry.HeldUntil = now + hold;
        }
        entries[key] = entry;
    }

    private bool IsForgotten(Entry entry, DateTimeOffset now) => now - entry.LastFailure > _limits.LoginFailureMemory;

    private void Sweep(Dictionary<string, Entry> entries, DateTimeOffset now)
    {
        foreach (var key in entries.Where(e => IsForgotten(e.Value, now) && now >= e.Value.HeldUntil).Select(e => e.Key).ToList())
            entries.Remove(key);
    }

    private sealed class Entry
    {
        public int Failures { get; set; }

        public DateTimeOffset LastFailure { get; set; }

        public DateTimeOffset HeldUntil { get; set; }
    }
}
