using System.CommandLine;
using System.Globalization;
using System.Net;
using Orvane.Server.Admin;
using Orvane.Server.Cluster;
using Orvane.Server.Hosting;
using Orvane.Server.Store;

namespace Orvane.Server;

/// <summary>The server's command line: run both servers (the default), or the operator's admin commands.</summary>
public static class ServerCommandLine
{
    public static RootCommand Build()
    {
        var defaults = new OrvaneServerSettings();
        var bind = new Option<string>("--bind") { Description = "Local address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var gatewayPort = new Option<int>("--gateway-port") { Description = "Gateway TCP port (0: any free port)", DefaultValueFactory = _ => defaults.GatewayPort };
        var gamePort = new Option<int>("--game-port") { Description = "Game server TCP port (0: any free port)", DefaultValueFactory = _ => defaults.GamePort };
        var gameAddress = new Option<string?>("--game-address") { Description = "Game server address handed to players (default: the address they reached the gateway on)" };
        var db = DatabaseOption(defaults);
        var role = new Option<ServerRole>("--role") { Description = "What this process runs: all (gateway and game server), gateway or game", DefaultValueFactory = _ => ServerRole.All };
        var silence = new Option<double>("--game-server-silence")
        {
            Description = "Seconds a game server may go without refreshing its record in a shared database before gateways stop handing it out and its players may play elsewhere",
            DefaultValueFactory = _ => defaults.ClusterTimings.Silence.TotalSeconds,
        };
        var money = new Option<long>("--starting-money") { Description = "Game money of a new account", DefaultValueFactory = _ => defaults.StartingMoney };
        var botDelay = new Option<double>("--bot-delay") { Description = "Seconds a room waits before computer players fill empty seats", DefaultValueFactory = _ => defaults.BotDelay.TotalSeconds };
        var turnTimeout = new Option<double>("--turn-timeout") { Description = "Seconds a player has for a turn", DefaultValueFactory = _ => defaults.TurnTimeout.TotalSeconds };
        var nextGameDelay = new Option<double>("--next-game-delay") { Description = "Seconds a room pauses after a game's result before the next game", DefaultValueFactory = _ => defaults.NextGameDelay.TotalSeconds };
        var sessionLifetime = new Option<double>("--session-lifetime") { Description = "Seconds a game session id stays redeemable", DefaultValueFactory = _ => defaults.SessionLifetime.TotalSeconds };
        var store = StoreLimitOptions.Create(defaults);
        var gatewayLimits = GatewayLimitOptions.Create(defaults.GatewayLimits);
        var limits = defaults.Limits;
        var maxConnections = new Option<int>("--max-connections") { Description = "Open connections each server takes at most; more are closed at once", DefaultValueFactory = _ => limits.MaxConnections };
        var maxPerAddress = new Option<int>("--max-connections-per-address") { Description = "Open connections each server takes from one address at most", DefaultValueFactory = _ => limits.MaxConnectionsPerAddress };
        var loginTimeout = new Option<double>("--login-timeout") { Description = "Seconds a connection may stay without logging in before it is closed", DefaultValueFactory = _ => limits.LoginTimeout.TotalSeconds };
        var frameTimeout = new Option<double>("--frame-timeout") { Description = "Seconds a connection may hold an unfinished frame before it is closed", DefaultValueFactory = _ => limits.FrameTimeout.TotalSeconds };
        var maxBadFrames = new Option<int>("--max-bad-frames") { Description = "Undecodable or unknown frames that close a connection", DefaultValueFactory = _ => limits.MaxBadFrames };
        var maxBadCloses = new Option<int>("--max-bad-closes-per-address") { Description = "Connections from one address closed for bad frames within --bad-close-window before its new connections are refused for a while", DefaultValueFactory = _ => limits.MaxBadClosesPerAddress };
        var badCloseWindow = new Option<double>("--bad-close-window") { Description = "Seconds over which an address's connections closed for bad frames are counted", DefaultValueFactory = _ => limits.BadCloseWindow.TotalSeconds };
        var badCloseHold = new Option<double>("--bad-close-hold") { Description = "Seconds an address over --max-bad-closes-per-address is first refused; each further hold doubles", DefaultValueFactory = _ => limits.BadCloseHold.TotalSeconds };
        var badCloseHoldMax = new Option<double>("--bad-close-hold-max") { Description = "Seconds the longest hold of an address lasts", DefaultValueFactory = _ => limits.BadCloseHoldMax.TotalSeconds };
        var heldFilterSize = new Option<int>("--held-filter-size") { Description = $"Held addresses whose new connections the listener drops before accepting them (Linux; their connects go unanswered); past this many, and at 0, held addresses are reset at accept. At most {Quillon.Net.Server.ConnectionLimits.MaxHeldAddressFilterSize}", DefaultValueFactory = _ => limits.HeldAddressFilterSize };
        var fdReserve = new Option<int>("--fd-reserve") { Description = "File descriptors kept free; accepting pauses while fewer are left", DefaultValueFactory = _ => limits.DescriptorReserve };
        var tlsCert = new Option<string?>("--tls-cert") { Description = "PEM certificate file: both servers then speak TLS on their ports (with --tls-key)" };
        var tlsKey = new Option<string?>("--tls-key") { Description = "PEM private key file of --tls-cert" };
        var logDir = new Option<string?>("--log-dir") { Description = "Folder of the trace log files (default: log under the working directory)" };
        var logFileSize = new Option<long>("--log-file-size") { Description = "Bytes at which a log file is followed by a new one", DefaultValueFactory = _ => defaults.LogFileLength };
        var logFiles = new Option<int>("--log-files") { Description = "Log files kept, the current one included; older ones are deleted", DefaultValueFactory = _ => defaults.LogFiles };

        var root = new RootCommand("Orvane reference server: the gateway and the 13 DAREZ game server.")
        {
            bind, gatewayPort, gamePort, gameAddress, db, role, silence, money, botDelay, turnTimeout, sessionLifetime,
            nextGameDelay,
            maxConnections, maxPerAddress, loginTimeout, frameTimeout, maxBadFrames, maxBadCloses, badCloseWindow, badCloseHold, badCloseHoldMax, heldFilterSize, fdReserve, logDir, logFileSize, logFiles, tlsCert, tlsKey,
        };
        store.AddTo(root);
        gatewayLimits.AddTo(root);
        root.SetAction(async (parse, cancellationToken) =>
        {
            var errors = new List<string>();
            if (!IPAddress.TryParse(parse.GetValue(bind), out _))
                errors.Add($"--bind: '{parse.GetValue(bind)}' is not an IP address.");
            foreach (Option<int> port in new[] { gatewayPort, gamePort })
            {
                if (parse.GetValue(port) is < 0 or > 65535)
                    errors.Add($"{port.Name}: {parse.GetValue(port)} is not a TCP port.");
            }
            foreach (Option<int> count in new[] { maxConnections, maxPerAddress, maxBadFrames, maxBadCloses, logFiles })
            {
                if (parse.GetValue(count) < 1)
                    errors.Add($"{count.Name}: {parse.GetValue(count)} must be at least 1.");
            }
            if (parse.GetValue(heldFilterSize) is < 0 or > Quillon.Net.Server.ConnectionLimits.MaxHeldAddressFilterSize)
                errors.Add($"{heldFilterSize.Name}: {parse.GetValue(heldFilterSize)} must be from 0 to {Quillon.Net.Server.ConnectionLimits.MaxHeldAddressFilterSize}.");
            if (parse.GetValue(fdReserve) < Quillon.Net.Server.ConnectionLimits.MinDescriptorReserve)
                errors.Add($"{fdReserve.Name}: at least {Quillon.Net.Server.ConnectionLimits.MinDescriptorReserve}, since the runtime aborts when it can't open a descriptor for a new thread.");
            if (parse.GetValue(logFileSize) < 1024)
                errors.Add($"{logFileSize.Name}: at least 1024 bytes.");
            foreach (Option<double> seconds in new[] { loginTimeout, frameTimeout, silence, badCloseWindow, badCloseHold, badCloseHoldMax })
            {
                double value = parse.GetValue(seconds);
                if (double.IsNaN(value) || value is <= 0 or > 86_400)
                    errors.Add($"{seconds.Name}: {value.ToString(CultureInfo.InvariantCulture)} is not a number of seconds above 0 and at most 86400.");
            }
            if (parse.GetValue(badCloseHoldMax) < parse.GetValue(badCloseHold))
                errors.Add($"{badCloseHoldMax.Name}: at least {badCloseHold.Name}.");
            foreach (Option<double> seconds in new[] { botDelay, turnTimeout, sessionLifetime, nextGameDelay })
            {
                double value = parse.GetValue(seconds);
                if (double.IsNaN(value) || value is < 0 or > 86_400)
                    errors.Add($"{seconds.Name}: {value.ToString(CultureInfo.InvariantCulture)} is not a number of seconds between 0 and 86400.");
            }
            // The turn's time-out travels to the clients in one byte.
            if (parse.GetValue(turnTimeout) > byte.MaxValue)
                errors.Add($"{turnTimeout.Name}: at most {byte.MaxValue} seconds, since players are told the time in one byte.");
            if (parse.GetValue(money) < 0)
                errors.Add("--starting-money must not be negative.");
            store.Validate(parse, errors);
            gatewayLimits.Validate(parse, errors);
            try
            {
                DatabaseTarget.Parse(parse.GetValue(db)!);
            }
            catch (FormatException ex)
            {
                errors.Add(ex.Message);
            }
            if (string.IsNullOrEmpty(parse.GetValue(tlsCert)) != string.IsNullOrEmpty(parse.GetValue(tlsKey)))
                errors.Add("--tls-cert and --tls-key go together.");
            if (errors.Count > 0)
            {
                foreach (string error in errors)
                    await parse.InvocationConfiguration.Error.WriteLineAsync(error).ConfigureAwait(false);
                return 2;
            }

            var settings = new OrvaneServerSettings
            {
                BindAddress = IPAddress.Parse(parse.GetValue(bind)!),
                GatewayPort = parse.GetValue(gatewayPort),
                GamePort = parse.GetValue(gamePort),
                AdvertisedGameAddress = parse.GetValue(gameAddress),
                DatabasePath = parse.GetValue(db)!,
                Role = parse.GetValue(role),
                ClusterTimings = ClusterTimings.ForSilence(TimeSpan.FromSeconds(parse.GetValue(silence))),
                StartingMoney = parse.GetValue(money),
                BotDelay = TimeSpan.FromSeconds(parse.GetValue(botDelay)),
                TurnTimeout = TimeSpan.FromSeconds(parse.GetValue(turnTimeout)),
                SessionLifetime = TimeSpan.FromSeconds(parse.GetValue(sessionLifetime)),
                NextGameDelay = TimeSpan.FromSeconds(parse.GetValue(nextGameDelay)),
                Limits = limits with
                {
                    MaxConnections = parse.GetValue(maxConnections),
                    MaxConnectionsPerAddress = parse.GetValue(maxPerAddress),
                    LoginTimeout = TimeSpan.FromSeconds(parse.GetValue(loginTimeout)),
                    FrameTimeout = TimeSpan.FromSeconds(parse.GetValue(frameTimeout)),
                    MaxBadFrames = parse.GetValue(maxBadFrames),
                    MaxBadClosesPerAddress = parse.GetValue(maxBadCloses),
                    BadCloseWindow = TimeSpan.FromSeconds(parse.GetValue(badCloseWindow)),
                    BadCloseHold = TimeSpan.FromSeconds(parse.GetValue(badCloseHold)),
                    BadCloseHoldMax = TimeSpan.FromSeconds(parse.GetValue(badCloseHoldMax)),
                    HeldAddressFilterSize = parse.GetValue(heldFilterSize),
                    DescriptorReserve = parse.GetValue(fdReserve),
                },
                LogDirectory = parse.GetValue(logDir),
                TlsCertificatePath = parse.GetValue(tlsCert),
                TlsKeyPath = parse.GetValue(tlsKey),
                LogFileLength = parse.GetValue(logFileSize),
                LogFiles = parse.GetValue(logFiles),
            };
            settings = store.Apply(parse, settings) with { GatewayLimits = gatewayLimits.Apply(parse, settings.GatewayLimits) };
            return await RunAsync(settings, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, cancellationToken).ConfigureAwait(false);
        });
        root.Add(BuildAdmin(defaults));
        return root;
    }

    /// <summary>Runs both servers until cancelled (Ctrl+C), then stops them cleanly.</summary>
    public static async Task<int> RunAsync(OrvaneServerSettings settings, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        await using var host = new OrvaneServerHost(settings);
        try
        {
            await host.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsStartFailure(ex))
        {
            await error.WriteLineAsync("Orvane server could not start: " + ex.Message).ConfigureAwait(false);
            return 1;
        }
        await output.WriteLineAsync(Started(settings, host) + ". Press Ctrl+C to stop.").ConfigureAwait(false);
        try
        {
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
        await output.WriteLineAsync("Orvane server stopped.").ConfigureAwait(false);
        return 0;
    }

    private static bool IsStartFailure(Exception ex) =>
        ex is InvalidOperationException or IOException or UnauthorizedAccessException or FormatException or StoreException
            or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or System.Net.Sockets.SocketException;

    /// <summary>The line a started server prints: what listens where, and the database without its password.</summary>
    private static string Started(OrvaneServerSettings settings, OrvaneServerHost host)
    {
        string database = DatabaseTarget.Parse(settings.DatabasePath).Describe();
        return settings.Role switch
        {
            ServerRole.Gateway => string.Format(CultureInfo.InvariantCulture, "Orvane server: gateway on {0}:{1}, database {2}",
                settings.BindAddress, host.GatewayPort, database),
            ServerRole.Game => string.Format(CultureInfo.InvariantCulture, "Orvane server: game server on {0}:{1} (id {2}), database {3}",
                settings.BindAddress, host.GamePort, host.GameServerId, database),
            _ => string.Format(CultureInfo.InvariantCulture, "Orvane server: gateway on {0}:{1}, game server on {0}:{2}, database {3}",
                settings.BindAddress, host.GatewayPort, host.GamePort, database),
        };
    }

    private static Option<string> DatabaseOption(OrvaneServerSettings defaults) =>
        new("--db")
        {
            Description = "The database: a SQLite file path, or a PostgreSQL database shared by several servers " +
                "(postgresql://USER[:PASSWORD]@HOST[:PORT]/DATABASE, or an Npgsql connection string beginning Host=)",
            DefaultValueFactory = _ => defaults.DatabasePath,
        };

    private static Command BuildAdmin(OrvaneServerSettings defaults)
    {
        var db = DatabaseOption(defaults);
        db.Recursive = true;
        var operatorName = new Option<string>("--operator")
        {
            Description = "Name recorded with every confirm and reject (default: the user running the command)",
            DefaultValueFactory = _ => AdminTool.DefaultOperator(),
            Recursive = true,
        };
        var all = new Option<bool>("--all") { Description = "List decided requests too" };
        var after = new Option<long>("--after") { Description = "List only requests with a higher number (the next page)" };
        var pageSize = new Option<int>("--page-size") { Description = "Requests listed at most", DefaultValueFactory = _ => AdminTool.DefaultPageSize };
        var id = new Argument<long>("id") { Description = "Number of the money request" };

        var list = new Command("list", "List pending deposit and withdrawal requests, one page at a time") { all, after, pageSize };
        list.SetAction(parse => WithStore(parse, db, operatorName, tool => tool.List(parse.GetValue(all), parse.GetValue(after), parse.GetValue(pageSize))));
        var confirm = new Command("confirm", "Confirm a pending request and move its money") { id };
        confirm.SetAction(parse => WithStore(parse, db, operatorName, tool => tool.Confirm(parse.GetValue(id))));
        var reject = new Command("reject", "Reject a pending request; no money moves") { id };
        reject.SetAction(parse => WithStore(parse, db, operatorName, tool => tool.Reject(parse.GetValue(id))));

        var login = new Argument<string>("login") { Description = "Login id of the account" };
        var activate = new Command("activate", "Let an account log in again") { login };
        activate.SetAction(parse => WithStore(parse, db, operatorName, tool => tool.SetActive(parse.GetValue(login)!, active: true)));
        var deactivate = new Command("deactivate", "Stop an account from logging in") { login };
        deactivate.SetAction(parse => WithStore(parse, db, operatorName, tool => tool.SetActive(parse.GetValue(login)!, active: false)));
        var name = new Argument<string>("nickname") { Description = "The name other players see" };
        var nickname = new Command("nickname", "Set the name other players see for an account") { login, name };
        nickname.SetAction(parse => WithStore(parse, db, operatorName, tool => tool.SetNickname(parse.GetValue(login)!, parse.GetValue(name)!)));

        return new Command("admin", "Operator commands on money requests and accounts")
        {
            db, operatorName, list, confirm, reject, activate, deactivate, nickname,
        };
    }

    private static int WithStore(ParseResult parse, Option<string> db, Option<string> operatorName, Func<AdminTool, int> action)
    {
        string value = parse.GetValue(db)!;
        TextWriter output = parse.InvocationConfiguration.Output, error = parse.InvocationConfiguration.Error;
        DatabaseTarget target;
        try
        {
            target = DatabaseTarget.Parse(value);
        }
        catch (FormatException ex)
        {
            error.WriteLine(ex.Message);
            return 2;
        }
        if (!target.IsPostgres && !File.Exists(target.SqlitePath))
        {
            error.WriteLine($"No database at {target.SqlitePath}.");
            return 1;
        }
        try
        {
            using var stores = ServerStores.Open(target, new StoreOptions { DatabasePath = target.SqlitePath ?? string.Empty }, shared: false);
            return action(new AdminTool(stores.Accounts, output, error, parse.GetValue(operatorName)!));
        }
        catch (Exception ex) when (IsStartFailure(ex))
        {
            error.WriteLine($"The database {target.Describe()} could not be used: {ex.Message}");
            return 1;
        }
    }
}
