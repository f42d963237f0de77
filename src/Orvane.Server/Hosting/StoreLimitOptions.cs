using System.CommandLine;
using System.Globalization;

namespace Orvane.Server.Hosting;

/// <summary>The command-line flags of the account store's limits, with their checks.</summary>
public sealed class StoreLimitOptions
{
    private readonly Option<int> _iterations;
    private readonly Option<int> _registrations;
    private readonly Option<double> _registrationWindow;
    private readonly Option<int> _pending;
    private readonly Option<int> _sessions;

    private StoreLimitOptions(OrvaneServerSettings defaults)
    {
        _iterations = new Option<int>("--password-iterations")
        {
            Description = "PBKDF2-HMAC-SHA256 iterations of password hashes (at least 600000); weaker hashes are upgraded at login",
            DefaultValueFactory = _ => defaults.PasswordIterations,
        };
        _registrations = new Option<int>("--registrations-per-address")
        {
            Description = "Accounts one IP address may register within the registration window",
            DefaultValueFactory = _ => defaults.RegistrationsPerAddress,
        };
        _registrationWindow = new Option<double>("--registration-window")
        {
            Description = "Seconds over which registrations per address are counted",
            DefaultValueFactory = _ => defaults.RegistrationWindow.TotalSeconds,
        };
        _pending = new Option<int>("--max-pending-requests")
        {
            Description = "Deposits and withdrawals one account may have waiting for an operator",
            DefaultValueFactory = _ => defaults.MaxPendingRequests,
        };
        _sessions = new Option<int>("--max-live-sessions")
        {
            Description = "Game session ids one account may hold at once (another drops the oldest)",
            DefaultValueFactory = _ => defaults.MaxLiveSessions,
        };
    }

    /// <summary>The lowest iteration count the command line accepts.</summary>
    public const int MinPasswordIterations = 600_000;

    public static StoreLimitOptions Create(OrvaneServerSettings defaults) => new(defaults);

    public void AddTo(Command command)
    {
        command.Add(_iterations);
        command.Add(_registrations);
        command.Add(_registrationWindow);
        command.Add(_pending);
        command.Add(_sessions);
    }

    public void Validate(ParseResult parse, List<string> errors)
    {
        if (parse.GetValue(_iterations) < MinPasswordIterations)
            errors.Add(string.Format(CultureInfo.InvariantCulture, "{0}: at least {1}.", _iterations.Name, MinPasswordIterations));
        foreach (var count in new[] { _registrations, _pending, _sessions })
        {
            if (parse.GetValue(count) < 1)
                errors.Add($"{count.Name}: at least 1.");
        }
        var window = parse.GetValue(_registrationWindow);
        if (double.IsNaN(window) || window is < 1 or > 30 * 86_400)
            errors.Add($"{_registrationWindow.Name}: a number of seconds between 1 and 2592000.");
    }

    public OrvaneServerSettings Apply(ParseResult parse, OrvaneServerSettings settings) => settings with
    {
        PasswordIterations = parse.GetValue(_iterations),
        RegistrationsPerAddress = parse.GetValue(_registrations),
        RegistrationWindow = TimeSpan.FromSeconds(parse.GetValue(_registrationWindow)),
        MaxPendingRequests = parse.GetValue(_pending),
        MaxLiveSessions = parse.GetValue(_sessions),
    };
}
