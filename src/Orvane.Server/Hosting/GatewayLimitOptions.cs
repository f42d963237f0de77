/*
 * Turns the gateway's limits into command-line flags and the parsed flags back into limits. One
 * instance has to serve the whole path, because the option objects it holds are also the keys for
 * reading the parsed values. Create builds them from the defaults, AddTo registers them before
 * parsing, Validate reports values out of range, and Apply then copies the values into a
 * GatewayLimits. A new limit needs its place in the constructor and in all three of those later
 * steps.
 */
using System.CommandLine;
using System.Globalization;
using Orvane.Server.Gateway;

namespace Orvane.Server.Hosting;

/// <summary>The command-line flags of the gateway's limits on logins and repeatable requests.</summary>
public sealed class GatewayLimitOptions
{
    private readonly Option<int> _workers;
    private readonly Option<int> _queue;
    private readonly Option<int> _accountFailures;
    private readonly Option<int> _addressFailures;
    private readonly Option<double> _backoff;
    private readonly Option<double> _backoffMax;
    private readonly Option<double> _heldDelay;
    private readonly Option<int> _retryChecks;
    private readonly Option<int> _retryNetworkV4;
    private readonly Option<int> _retryNetworkV6;
    private readonly Option<int> _selectGame;
    private readonly Option<int> _moneyRequests;
    private readonly Option<int> _history;
    private readonly Option<int> _dropped;
    /// <summary>
    /// Zero stands for "no polling" on the command line; Seconds and Apply translate it from and to
    /// the infinite time span.
    /// </summary>
    private readonly Option<double> _moneyPoll;

    /// <summary>
    /// The limits passed here only supply default values; Apply gets the limits it changes as a
    /// separate argument.
    /// </summary>
    private GatewayLimitOptions(GatewayLimits d)
    {
        _workers = Int("--login-workers", "Threads that check passwords of logins and registrations", d.LoginWorkers);
        _queue = Int("--login-queue", "Logins and registrations waiting for a worker; more are refused as failed", d.LoginQueueLength);
        _accountFailures = Int("--login-failures-per-account", "Failed logins of one login id before each further one holds it back", d.AccountFailuresBeforeBackoff);
        _addressFailures = Int("--login-failures-per-address", "Failed logins from one address before each further one holds it back", d.AddressFailuresBeforeBackoff);
        _backoff = Seconds("--login-backoff", "Seconds of the first hold after too many failed logins; it doubles with each further one", d.LoginBackoff);
        _backoffMax = Seconds("--login-backoff-max", "Seconds a hold after failed logins lasts at most", d.LoginBackoffMax);
        _heldDelay = Seconds("--login-held-delay", "Seconds after which a held-back login is answered at most (sooner when its hold ends); 0: at once", d.HeldLoginAnswerDelay);
        _retryChecks = Int("--login-retry-checks", "Logins checked per minute, in all, while their address or login id has failed logins not yet forgotten; more are held back", d.RetryChecksPerMinute);
        _retryNetworkV4 = Int("--login-retry-network-v4", "Prefix length of the IPv4 network whose failed logins make logins from any of its addresses retries (32: the address alone)", d.RetryNetworkPrefixV4);
        _retryNetworkV6 = Int("--login-retry-network-v6", "Prefix length of the IPv6 network whose failed logins make logins from any of its addresses retries (128: the address alone)", d.RetryNetworkPrefixV6);
        _selectGame = Int("--select-game-rate", "Game selections one connection may make per minute", PerMinute(d.SelectGameRate));
        _moneyRequests = Int("--money-request-rate", "Deposit and withdrawal requests one connection may make per minute", PerMinute(d.MoneyRequestRate));
        _history = Int("--history-rate", "History and transaction lists one connection may ask for per minute", PerMinute(d.HistoryRate));
        _dropped = Int("--max-dropped-requests", "Requests over their rate dropped before the connection is closed", d.DroppedRequestsBeforeClose);
        _moneyPoll = Seconds("--money-poll", "Seconds between looks at the money of logged-in players, so operator decisions reach them (0: off)", d.MoneyPollInterval);
    }

    public static GatewayLimitOptions Create(GatewayLimits defaults) => new(defaults);

    public void AddTo(Command command)
    {
        foreach (Option option in new Option[] { _workers, _queue, _accountFailures, _addressFailures, _backoff, _backoffMax, _heldDelay, _retryChecks, _retryNetworkV4, _retryNetworkV6, _selectGame, _moneyRequests, _history, _dropped, _moneyPoll })
            command.Add(option);
    }

    /// <summary>
    /// Problems are added to the list rather than thrown, so one run can report several bad flags.
    /// Apply doesn't repeat these checks, so the caller has to look at the list first.
    /// </summary>
    public void Validate(ParseResult parse, List<string> errors)
    {
        foreach (var count in new[] { _workers, _queue, _accountFailures, _addressFailures, _retryChecks, _selectGame, _moneyRequests, _history, _dropped })
        {
            if (parse.GetValue(count) is < 1 or > 1_000_000)
                errors.Add($"{count.Name}: a whole number from 1 to 1000000.");
        }
        // The upper bound is the address length in bits, so it differs by family. A prefix of 0 is
        // refused: LoginNetwork would clear every bit, and one failed login would turn the logins
        // of the whole family into retries.
        foreach (var (prefix, bits) in new[] { (_retryNetworkV4, 32), (_retryNetworkV6, 128) })
        {
            var value = parse.GetValue(prefix);
            if (value < 1 || value > bits)
                errors.Add($"{prefix.Name}: a prefix length from 1 to {bits}.");
        }
        // The two backoff values aren't compared with each other. LoginThrottle takes the smaller,
        // so a backoff of 60 with a maximum of 30 gives a first hold of 30 seconds.
        foreach (var seconds in new[] { _backoff, _backoffMax, _heldDelay, _moneyPoll })
        {
            var value = parse.GetValue(seconds);
            // NaN needs its own test because its comparisons are false, so it would pass the range
            // pattern and make TimeSpan.FromSeconds throw in Apply.
            if (double.IsNaN(value) || value is < 0 or > 86_400)
                errors.Add($"{seconds.Name}: {value.ToString(CultureInfo.InvariantCulture)} is not a number of seconds between 0 and 86400.");
        }
    }

    /// <summary>
    /// Returns a changed copy. A flag that wasn't given yields its default from Create, so the
    /// properties set here replace those of the limits passed in either way; the rest carry over.
    /// </summary>
    public GatewayLimits Apply(ParseResult parse, GatewayLimits limits)
    {
        var poll = parse.GetValue(_moneyPoll);
        return limits with
        {
            LoginWorkers = parse.GetValue(_workers),
            LoginQueueLength = parse.GetValue(_queue),
            AccountFailuresBeforeBackoff = parse.GetValue(_accountFailures),
            AddressFailuresBeforeBackoff = parse.GetValue(_addressFailures),
            LoginBackoff = TimeSpan.FromSeconds(parse.GetValue(_backoff)),
            LoginBackoffMax = TimeSpan.FromSeconds(parse.GetValue(_backoffMax)),
            HeldLoginAnswerDelay = TimeSpan.FromSeconds(parse.GetValue(_heldDelay)),
            RetryChecksPerMinute = parse.GetValue(_retryChecks),
            RetryNetworkPrefixV4 = parse.GetValue(_retryNetworkV4),
            RetryNetworkPrefixV6 = parse.GetValue(_retryNetworkV6),
            SelectGameRate = new RequestRate(parse.GetValue(_selectGame), TimeSpan.FromMinutes(1)),
            MoneyRequestRate = new RequestRate(parse.GetValue(_moneyRequests), TimeSpan.FromMinutes(1)),
            HistoryRate = new RequestRate(parse.GetValue(_history), TimeSpan.FromMinutes(1)),
            DroppedRequestsBeforeClose = parse.GetValue(_dropped),
            MoneyPollInterval = poll == 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(poll),
        };
    }

    /// <summary>
    /// Scales a rate to one minute: 5 per 10 seconds gives 5 * 60 / 10 = 30. Apply rebuilds the
    /// rate with a one-minute period, so the average stays but the RequestBudget bucket then holds
    /// 30 instead of 5.
    /// </summary>
    private static int PerMinute(RequestRate rate) => (int)Math.Round(rate.Count * TimeSpan.FromMinutes(1) / rate.Per);

    private static Option<int> Int(string name, string description, int value) =>
        new(name) { Description = description, DefaultValueFactory = _ => value };

    /// <summary>
    /// An infinite time span is really minus one millisecond; shown as -0.001 it would fail
    /// Validate, so it becomes 0.
    /// </summary>
    private static Option<double> Seconds(string name, string description, TimeSpan value) =>
        new(name) { Description = description, DefaultValueFactory = _ => value == Timeout.InfiniteTimeSpan ? 0 : value.TotalSeconds };
}
