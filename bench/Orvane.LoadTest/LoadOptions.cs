/*
 * Turns the command line of the load test into one immutable options record and rejects
 * combinations that can't run. Parse starts from the property defaults, walks the arguments once
 * and replaces the record with a changed copy for each flag, so a repeated flag overrides the
 * earlier one, except --server-env, which adds up. Checks that concern several flags run only
 * after the walk, so the order of flags on the command line doesn't matter to them. Each rejection
 * raised here is an ArgumentException, which the entry point prints together with Usage.
 */
using System.Globalization;

namespace Orvane.LoadTest;

/// <summary>Command-line flags of the load test, each "--name value".</summary>
internal sealed record LoadOptions
{
    public int Players { get; init; } = 4000;
    public TimeSpan Duration { get; init; } = TimeSpan.FromSeconds(60);
    public TimeSpan Think { get; init; } = TimeSpan.FromMilliseconds(400);
    public TimeSpan NextGame { get; init; } = TimeSpan.FromMilliseconds(500);
    public TimeSpan Drain { get; init; } = TimeSpan.FromSeconds(60);
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(120);
    public int ConnectConcurrency { get; init; } = 100;
    public bool InlineCompletions { get; init; }
    /// <summary>
    /// Null when --server-gc is absent, which leaves the server process on its own collector
    /// settings; true and false are explicit choices.
    /// </summary>
    public bool? ServerGc { get; init; }
    /// <summary>
    /// One NAME=VALUE entry for each --server-env, in command-line order.
    /// </summary>
    public IReadOnlyList<string> ServerEnvironment { get; init; } = [];
    public string? Database { get; init; }
    public int Port { get; init; }
    public int Gateways { get; init; }
    public int GameServers { get; init; }
    /// <summary>
    /// Time into the measurement at which game server 0 is killed; null means no kill.
    /// </summary>
    public TimeSpan? KillAt { get; init; }
    public int? DatabasePid { get; init; }

    /// <summary>A gateway on the same store beside the game server (always with <see cref="Abuse"/>).</summary>
    public bool Gateway { get; init; }

    /// <summary>Abusive clients run through the measured time; none by default.</summary>
    public AbuseOptions Abuse { get; init; } = new(0, 0, 0);

    /// <summary>Where the server process writes its trace log (the "serve" child).</summary>
    public string? LogDirectory { get; init; }

    /// <summary>Separate gateway and game server processes on the database instead of one game server.</summary>
    public bool IsCluster => Gateways > 0 || GameServers > 0;
    /// <summary>
    /// Set by a help flag; the caller has to test it before using the rest, because Parse then
    /// returns without checking the combinations.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// Throws ArgumentException for an unknown flag, a missing value, a number that doesn't parse
    /// or a combination that can't run. An empty list gives the defaults.
    /// </summary>
    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: for "--port 5000"
            // at 0 and 1, i becomes 1 here and 2 for the next flag. When the value is missing i
            // hasn't moved yet, so the message still names the flag. The next argument is taken
            // whatever it looks like, even if it begins with "--".
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int()
            {
                // Remembered before Value moves i, otherwise the message would name the bad value
                // as the flag.
                var flag = args[i];
                var text = Value();
                // The invariant culture makes the same command line parse alike on every machine;
                // text such as "1.5", or a number too large for an int, is rejected.
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                    ? value
                    : throw new ArgumentException($"{flag} needs a whole number, not \"{text}\"");
            }
            // The flag is read before the chosen arm runs, so Value and Int may move i while the
            // new copy is being built.
            o = args[i] switch
            {
                "--players" => o with { Players = Int() },
                "--duration-s" => o with { Duration = TimeSpan.FromSeconds(Int()) },
                "--think-ms" => o with { Think = TimeSpan.FromMilliseconds(Int()) },
                "--next-game-ms" => o with { NextGame = TimeSpan.FromMilliseconds(Int()) },
                "--drain-s" => o with { Drain = TimeSpan.FromSeconds(Int()) },
                "--join-timeout-s" => o with { JoinTimeout = TimeSpan.FromSeconds(Int()) },
                "--connect-concurrency" => o with { ConnectConcurrency = Int() },
                "--inline-completions" => o with { InlineCompletions = true },
                "--server-gc" => o with { ServerGc = Value() is "on" or "1" or "true" },
                "--server-env" => o with { ServerEnvironment = [.. o.ServerEnvironment, Value()] },
                "--db" => o with { Database = Value() },
                "--port" => o with { Port = Int() },
                "--gateways" => o with { Gateways = Int() },
                "--game-servers" => o with { GameServers = Int() },
                "--kill-at-s" => o with { KillAt = TimeSpan.FromSeconds(Int()) },
                "--db-pid" => o with { DatabasePid = Int() },
                "--gateway" => o with { Gateway = true },
                "--abuse" => o with { Abuse = AbuseOptions.Parse(Value()) },
                "--log-dir" => o with { LogDirectory = Value() },
                "--help" or "-h" or "-?" => o with { Help = true },
                var other => throw new ArgumentException($"unknown flag {other}"),
            };
        }
        // Help wins over the combination checks below, so "--help --players 3" prints the usage
        // instead of complaining about 3. Errors found during the walk still come first.
        if (o.Help)
            return o;
        // Port 0 is allowed: it asks the system for a free port.
        if (o.Port is < 0 or > 65535)
            throw new ArgumentException($"--port {o.Port} is not a TCP port");
        // A table seats four, and a remainder would leave players waiting at a table that can't
        // fill: 4000 players make 1000 full tables, while 4001 is refused.
        if (o.Players <= 0 || o.Players % 4 != 0)
            throw new ArgumentException("--players must be a positive multiple of 4");
        // Either flag alone switches to the cluster, so "--gateways 2" without game servers gets
        // here with GameServers 0 and is refused.
        if (o.IsCluster && (o.Gateways < 1 || o.GameServers < 1))
            throw new ArgumentException("--gateways and --game-servers go together, each at least 1");
        if ((o.Gateway || o.Abuse.Any) && o.IsCluster)
            throw new ArgumentException("--gateway and --abuse run with the single game server, not with --gateways");
        // The killed server's players need another one to be seated on. With the cluster check
        // above, passing this also means there is at least one gateway.
        if (o.KillAt is not null && o.GameServers < 2)
            throw new ArgumentException("--kill-at-s needs at least 2 game servers");
        return o;
    }

    /// <summary>
    /// Printed for help and after a rejected argument. The defaults quoted here are plain text, so
    /// a changed property default has to be changed here too.
    /// </summary>
    public const string Usage = """
        Orvane.LoadTest [--players 4000] [--duration-s 60] [--think-ms 400] [--next-game-ms 500]
                        [--drain-s 60] [--join-timeout-s 120] [--connect-concurrency 100]
                        [--inline-completions] [--server-gc on|off] [--server-env NAME=VALUE]... [--db PATH]
                        [--port 0] [--gateway] [--abuse idle=N,flood=N,guess=N[,nice=N][,sched=idle][,cpus=A-B]] [--help]
        Starts the game server in a child process on a fresh store, connects the players over loopback,
        plays complete games for the duration, lets every game finish, and checks the money.
        --server-gc sets the garbage collector of the server process alone (default: the game server's own settings).
        --port is the server's TCP port on 127.0.0.1 (default 0: a free port the system chooses).
        --gateway also runs a gateway on the same store in the server process (players still go straight to
        the game server). --abuse runs, through the measured time and in a child process, N idle sockets that
        never log in, N clients flooding the game server with undecodable frames and N clients guessing
        passwords at the gateway, all from other loopback addresses; it implies --gateway and reports what
        the abusers saw and what the server's log says it did with them. nice=N starts the abusers' process at
        that nice value and sched=idle under the idle scheduling policy (Linux), so that they take only the
        processor time the players and the server leave, as abusers on other machines would. cpus=A-B runs
        the abusers' process on those processors alone (Linux), as on a machine of their own: the server then
        pays only for what it does with their connections.

        Orvane.LoadTest --db postgresql://USER@HOST:PORT/DATABASE --gateways N --game-servers N [--kill-at-s S] [--db-pid PID] ...
        Starts N gateway and N game server processes on the (empty) database instead; every player visits a
        gateway and plays where it is handed out. --kill-at-s kills game server 0 (SIGKILL) S seconds into the
        measurement and its players go back to a gateway until another game server seats them. --db-pid is the
        database server's main process, whose processor time (with its children's) is reported.
        """;
}
