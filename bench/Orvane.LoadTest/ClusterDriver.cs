/*
 * Runs a whole load test against real server processes and turns it into a pass or fail exit code.
 * RunAsync creates the accounts, starts the game servers and gateways and disposes them at the
 * end; PlayAsync sends the players through the gateways, seats them, measures, drains and compares
 * the money in the store with that before the run. While it measures, KillOneAsync can run beside
 * it, replacing entries in the shared player dictionary as players move to another server. Players
 * are known by a number from 1 upward, which gives their login name and their slot in the hand-out
 * array. Accounts must exist before the servers start, and the servers are stopped before the
 * store is read again.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Orvane.Server.Game;
using Orvane.Server.Store;

namespace Orvane.LoadTest;

/// <summary>
/// The load test against a cluster: gateway and game server processes on one database (PostgreSQL, or a
/// SQLite file on this machine). Every player visits a gateway, which hands out a game server and a
/// session id; players then play on the game servers. With <c>--kill-at-s</c> one game server is killed
/// (SIGKILL) during the run and its players go back to a gateway until they are seated elsewhere.
/// </summary>
internal static class ClusterDriver
{
    /// <summary>
    /// Part of the verdict, not only of the report: if a player of the killed server takes longer
    /// than this to sit again, the report says "NOT all" and the run fails.
    /// </summary>
    private static readonly TimeSpan ReplayGoal = TimeSpan.FromSeconds(15);

    // Every simulated player comes from 127.0.0.1 and they all log in at once (waiting their turn for the
    // password check); the players of a dead game server ask for a game again every second.
    private static readonly string[] GatewayFlags =
        ["--login-workers", Math.Max(1, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture), "--login-queue", "20000",
         "--select-game-rate", "600", "--login-failures-per-address", "1000000", "--login-timeout", "600"];

    public static async Task<int> RunAsync(LoadOptions options)
    {
        if (options.Database is null)
            throw new ArgumentException("--gateways and --game-servers need --db (an empty PostgreSQL database, or a SQLite file that does not exist yet)");
        DatabaseTarget target = DatabaseTarget.Parse(options.Database);
        // The room ids the server program opens are those of the gateway's channel list.
        var first = Orvane.Server.Gateway.GatewayChannel.Defaults[0];
        var channel = new ChannelInfo(first.Uuid, first.Tier, first.Title, first.Stake);
        // One password digest for all accounts: CreateAccounts stores its hash and the gateway
        // visits log in with it, so both have to get this same value.
        string digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("load-test")));
        string logs = Path.Combine(Path.GetTempPath(), "orvane-loadtest-cluster-log");
        Console.WriteLine($"players {options.Players}, gateways {options.Gateways}, game servers {options.GameServers}, database {target.Describe()}, " +
                          $"duration {options.Duration.TotalSeconds:0} s, think {options.Think.TotalMilliseconds:0} ms, next game {options.NextGame.TotalMilliseconds:0} ms" +
                          (options.KillAt is { } k ? $", one game server killed at {k.TotalSeconds:0} s" : ""));

        var clock = Stopwatch.StartNew();
        long moneyBefore = CreateAccounts(target, options.Players, digest);
        Console.WriteLine($"created {options.Players} accounts in {clock.Elapsed.TotalSeconds:0.0} s; money {moneyBefore}");

        string[] gameFlags = ["--bot-delay", "86400", "--turn-timeout", "30", "--next-game-delay",
            (options.NextGame.TotalSeconds).ToString(CultureInfo.InvariantCulture), "--session-lifetime", "3600"];
        // Filled one server at a time, so that if a later start throws, the finally block still
        // disposes those already running. The game server at index 0 is the one that gets killed.
        var games = new List<ClusterServer>();
        var gateways = new List<ClusterServer>();
        try
        {
            for (int i = 0; i < options.GameServers; i++)
                games.Add(ClusterServer.Start("game", options.Database, logs, gameFlags));
            for (int i = 0; i < options.Gateways; i++)
                gateways.Add(ClusterServer.Start("gateway", options.Database, logs, [.. gameFlags, .. GatewayFlags]));
            return await PlayAsync(options, target, channel, digest, moneyBefore, games, gateways).ConfigureAwait(false);
        }
        finally
        {
            foreach (ClusterServer server in games.Concat(gateways))
                server.Dispose();
        }
    }

    /// <summary>
    /// Goes through the run in a fixed order: hand-out, seating, measuring, drain, server stop,
    /// check of the store. Failures of single players go into the stats instead of being thrown, so
    /// the run still reaches its report; returns 0 for a pass and 1 for a fail.
    /// </summary>
    private static async Task<int> PlayAsync(LoadOptions options, DatabaseTarget target, ChannelInfo channel, string digest, long moneyBefore,
        List<ClusterServer> games, List<ClusterServer> gateways)
    {
        var stats = new Stats();
        var clock = Stopwatch.StartNew();
        // Position of the server in the list, as shown in the reports; -1 for a port that belongs
        // to none of them.
        int ServerIndex(int port) => games.FindIndex(g => g.Port == port);

        // Every player asks a gateway (in turn) where to play.
        // The players of the server to be killed keep their gateway connection, as a client does, to ask again.
        var handedOut = new (int Port, string Session)[options.Players + 1];
        var kept = new ConcurrentDictionary<long, GatewayVisit>();
        // Tasks write to handedOut without a lock because each has its own index. Ids start at 1,
        // so slot 0 stays empty, and a failed visit leaves port 0, which the grouping below
        // filters out.
        await ForEachAsync(Enumerable.Range(1, options.Players), options.ConnectConcurrency, async id =>
        {
            try
            {
                // Spreads the players evenly: with 2 gateways, player 1 goes to index 1, player 2
                // to index 0, player 3 to index 1 again.
                var visit = await GatewayVisit.LogInAsync(gateways[id % gateways.Count].Port, Name(id), digest, CancellationToken.None).ConfigureAwait(false);
                handedOut[id] = await visit.SelectGameAsync(CancellationToken.None).ConfigureAwait(false);
                if (options.KillAt is not null && handedOut[id].Port == games[0].Port)
                    kept[id] = visit;
                else
                    visit.Dispose();
            }
            catch (Exception ex)
            {
                stats.Error($"player {id}: gateway visit failed: {ex.Message}");
            }
        }).ConfigureAwait(false);
        var byServer = Enumerable.Range(1, options.Players).Where(id => handedOut[id].Port != 0).GroupBy(id => handedOut[id].Port).ToList();
        Console.WriteLine($"gateways handed out {byServer.Sum(g => g.Count())} players in {clock.Elapsed.TotalSeconds:0.0} s: " +
                          string.Join(", ", byServer.OrderBy(g => ServerIndex(g.Key)).Select(g => $"server {ServerIndex(g.Key)} {g.Count()}")));

        // Tables are of four; the players a server's count leaves over stay out.
        var players = new ConcurrentDictionary<long, SimPlayer>();
        // Integer division rounds down to full tables: of 10 players on a server, 10 / 4 * 4 = 8
        // play and 2 are left out.
        var seatedFirst = byServer.SelectMany(g => g.Take(g.Count() / 4 * 4)).ToList();
        int leftOut = byServer.Sum(g => g.Count() % 4);
        clock.Restart();
        await ForEachAsync(seatedFirst, options.ConnectConcurrency, async id =>
        {
            var player = new SimPlayer(id, handedOut[id].Session, channel.RoomId, stats, options.Think, ServerIndex(handedOut[id].Port));
            // Entered before connecting, so that the wait for seats also counts a player whose
            // connection is still being made, and the clean-up at the end reaches it.
            players[id] = player;
            try
            {
                await player.ConnectAsync(handedOut[id].Port).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                stats.Error($"player {id}: connect failed: {ex.Message}");
            }
        }).ConfigureAwait(false);
        // An error ends this wait early and also gives true, so the result alone does not mean
        // that all are seated; the measuring loop and the verdict look at the error count
        // themselves.
        bool seated = await WaitAsync(() => players.Values.All(p => p.Seated) || stats.Errors > 0, options.JoinTimeout).ConfigureAwait(false);
        Console.WriteLine($"seated {players.Values.Count(p => p.Seated)} players in {clock.Elapsed.TotalSeconds:0.0} s ({leftOut} left out to keep tables full)");

        // Taken only after seating, so that the cost of logins and connections stays out of the
        // CPU figures.
        var cpuBefore = Processor(games, gateways, options.DatabasePid);
        clock.Restart();
        stats.Measuring = true;
        Task<string>? replay = null;
        var end = DateTime.UtcNow + options.Duration;
        while (seated && DateTime.UtcNow < end && stats.Errors == 0)
        {
            // The kill time counts from the start of measuring. The task is not awaited here, so
            // play on the other servers goes on being measured, and once it is set no second kill
            // starts. If the loop ends before the kill time, there is no kill and no kill report.
            if (replay is null && options.KillAt is { } killAt && clock.Elapsed >= killAt)
                replay = KillOneAsync(options, channel, stats, games, kept, players, ServerIndex);
            await Task.Delay(250).ConfigureAwait(false);
        }
        stats.Measuring = false;
        // Read before waiting for the replay task, which can go on long after the measured time
        // and would otherwise lower the rates per second.
        TimeSpan measured = clock.Elapsed;
        var cpuAfter = Processor(games, gateways, options.DatabasePid);
        string replayReport = replay is null ? "" : await replay.ConfigureAwait(false);

        // Players leave first and get time to finish, and only then are the connections closed.
        // Closing at once would cut off running games. A player that lost its connection counts as
        // drained, since nothing more will come from it.
        foreach (SimPlayer p in players.Values)
            p.Leave();
        bool drained = await WaitAsync(() => players.Values.All(p => p.Done || p.Disconnected), options.Drain).ConfigureAwait(false);
        foreach (SimPlayer p in players.Values)
            p.Close();
        // Servers have to be down before the store is read below, so that no game can still change
        // the money between the total and the comparison by player.
        foreach (ClusterServer server in games.Concat(gateways))
            server.Stop(TimeSpan.FromSeconds(30));

        long moneyAfter = TotalMoney(target);
        int mismatched = CountMismatched(target, players.Values);
        double[] latencies = stats.SortedLatencies();
        // Picks a sample by rank without interpolation: of 10 sorted values, P(0.50) is index 5,
        // the sixth. The cap keeps the index inside the array when q is 1.
        double P(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
        double seconds = measured.TotalSeconds;
        Console.WriteLine($"measured {seconds:0.0} s: games {stats.Games} ({stats.Games / seconds:0.0}/s), moves {stats.Moves} ({stats.Moves / seconds:0}/s)");
        Console.WriteLine($"move to all four seats, ms: p50 {P(0.50):0.00}  p90 {P(0.90):0.00}  p99 {P(0.99):0.00}  p99.9 {P(0.999):0.00}  " +
                          $"max {(latencies.Length == 0 ? double.NaN : latencies[^1]):0.00}");
        // Processor seconds divided by elapsed seconds give the average number of busy cores: 30 s
        // of processor time in 10 s is 3.00. The load average comes from /proc, so this report
        // needs Linux.
        Console.WriteLine($"CPU, cores: game servers {(cpuAfter.Games - cpuBefore.Games).TotalSeconds / seconds:0.00}, gateways " +
                          $"{(cpuAfter.Gateways - cpuBefore.Gateways).TotalSeconds / seconds:0.00}, database " +
                          (options.DatabasePid is null ? "not measured (no --db-pid)" : $"{(cpuAfter.Database - cpuBefore.Database).TotalSeconds / seconds:0.00}") +
                          $"; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        if (replayReport.Length > 0)
            Console.WriteLine(replayReport);
        Console.WriteLine($"money before {moneyBefore}, after {moneyAfter}, players whose last result disagrees with the store: {mismatched}");
        Console.WriteLine($"protocol errors {stats.Errors}; drained {(drained ? "yes" : "no")}");
        foreach (string sample in stats.ErrorSamples)
            Console.WriteLine("  " + sample);
        // Equal totals are required because play may only move money between accounts. A run
        // without a finished game fails too. The search for "NOT" is case-sensitive and reads the
        // text KillOneAsync builds, so a change of that wording changes the verdict.
        bool ok = seated && drained && stats.Errors == 0 && moneyBefore == moneyAfter && mismatched == 0 && stats.Games > 0
                  && !replayReport.Contains("NOT", StringComparison.Ordinal);
        Console.WriteLine(ok ? "RESULT: pass" : "RESULT: FAIL");
        return ok ? 0 : 1;
    }

    /// <summary>Kills game server 0 and sends each of its players back to a gateway until another game
    /// server seats it; reports how long that took.</summary>
    private static async Task<string> KillOneAsync(LoadOptions options, ChannelInfo channel, Stats stats, List<ClusterServer> games,
        ConcurrentDictionary<long, GatewayVisit> visits, ConcurrentDictionary<long, SimPlayer> players, Func<int, int> serverIndex)
    {
        ClusterServer victim = games[0];
        // Fixed before the kill, and limited to players with a kept gateway visit, since the
        // others have no connection on which to ask again.
        long[] victims = [.. players.Where(p => p.Value.ServerPort == victim.Port && visits.ContainsKey(p.Key)).Select(p => p.Key)];
        // Has to come before the kill, or a connection could drop before its player expects it.
        foreach (long id in victims)
            players[id].ExpectConnectionLoss();
        long gamesAtKill = stats.Games;
        var killedAt = Stopwatch.StartNew();
        victim.Kill();
        var times = new ConcurrentBag<double>();
        int failed = 0;
        await ForEachAsync(victims, options.ConnectConcurrency, async id =>
        {
            // All players share the clock started at the kill, so one that waits for its turn past
            // 60 s makes no attempt and counts as never seated. An attempt begun just before the
            // limit may still run on for its own 30 s seating wait.
            while (killedAt.Elapsed < TimeSpan.FromSeconds(60))
            {
                try
                {
                    var (port, session) = await visits[id].SelectGameAsync(CancellationToken.None).ConfigureAwait(false);
                    // The gateway may still name the dead server, or give port 0; both mean asking
                    // again after the delay.
                    if (port != victim.Port && port != 0)
                    {
                        var player = new SimPlayer(id, session, channel.RoomId, stats, options.Think, serverIndex(port));
                        // Takes the place of the player on the dead server, so that the drain and
                        // the money check in PlayAsync look at the new one.
                        players[id] = player;
                        await player.ConnectAsync(port).ConfigureAwait(false);
                        // A lost connection ends the wait as well, hence the second look at
                        // Seated; without a seat the loop asks the gateway again.
                        if (await WaitAsync(() => player.Seated || player.Disconnected, TimeSpan.FromSeconds(30)).ConfigureAwait(false) && player.Seated)
                        {
                            times.Add(killedAt.Elapsed.TotalSeconds);
                            return;
                        }
                    }
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.Net.Sockets.SocketException)
                {
                    // Gives up on this player and, as the error count is no longer 0, ends the
                    // measuring loop and fails the run. Exceptions of other kinds pass through
                    // ForEachAsync and surface where PlayAsync awaits the report.
                    stats.Error($"player {id}: after the kill: {ex.Message}");
                    break;
                }
                // A client asks again after a second or so.
                await Task.Delay(1000).ConfigureAwait(false);
            }
            // Reached by running out of time or by the break above; a seated player has returned
            // already.
            Interlocked.Increment(ref failed);
        }).ConfigureAwait(false);
        TimeSpan settled = killedAt.Elapsed;
        long gamesMeanwhile = stats.Games - gamesAtKill;
        foreach (GatewayVisit visit in visits.Values)
            visit.Dispose();
        double[] sorted = [.. times.Order()];
        double Q(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        int inTime = sorted.Count(t => t <= ReplayGoal.TotalSeconds);
        // Compares with the number of victims, not of those seated, so a player never seated also
        // brings in "NOT all". With no victims, 0 equals 0 and the goal counts as met.
        return $"killed game server 0 (SIGKILL) with {victims.Length} players; seated again on another: {sorted.Length} " +
               $"(within {ReplayGoal.TotalSeconds:0} s: {inTime}{(inTime == victims.Length ? "" : ", NOT all")}), seconds after the kill p50 {Q(0.5):0.0} " +
               $"p99 {Q(0.99):0.0} max {(sorted.Length == 0 ? double.NaN : sorted[^1]):0.0}; never seated {failed}; games ended on the other " +
               $"servers in the {settled.TotalSeconds:0.0} s from the kill until the last of them was seated: {gamesMeanwhile} ({gamesMeanwhile / settled.TotalSeconds:0.0}/s)";
    }

    /// <summary>
    /// Player 7 is "lt7". The INSERT in CreateAccounts builds the same names in SQL, so the two
    /// must change together.
    /// </summary>
    private static string Name(long id) => "lt" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes the accounts in one statement (one password hash for all of them, since the test
    /// measures play, not registration); returns their total money.</summary>
    private static long CreateAccounts(DatabaseTarget target, int count, string digest)
    {
        string hash = PasswordHasher.Hash(digest, PasswordHasher.DefaultIterations);
        if (target.Postgres is { } postgres)
        {
            // Creates or migrates the schema first.
            using (var stores = Orvane.Server.Hosting.ServerStores.Open(target, new StoreOptions { DatabasePath = string.Empty }, shared: true))
            {
            }
            using var connection = new NpgsqlConnection(postgres.ConnectionString);
            connection.Open();
            using (var check = new NpgsqlCommand("SELECT COUNT(*) FROM accounts;", connection))
            {
                // Refuses a database with accounts: the money total and the player numbers rely on
                // the test's own accounts being the only ones.
                if ((long)check.ExecuteScalar()! != 0)
                    throw new ArgumentException("--db: the load test needs an empty database; this one has accounts");
            }
            // The database generates all rows itself from one hash, so the cost of hashing does
            // not grow with the number of players. Each account starts with 100000, so 1000
            // players give a total of 100000000.
            using var insert = new NpgsqlCommand("""
                INSERT INTO accounts (login_id, nickname, email, phone, bank_name, bank_number, avatar_no, password_hash, money, joined_at)
                SELECT 'lt' || n, 'lt' || n, 'lt' || n || '@load.test', '000', 'bank', '0', 1, @hash, 100000, 0 FROM generate_series(1, @count) AS n;
                """, connection);
            insert.Parameters.AddWithValue("hash", hash);
            insert.Parameters.AddWithValue("count", count);
            insert.ExecuteNonQuery();
            return TotalMoney(target);
        }
        if (File.Exists(target.SqlitePath))
            throw new ArgumentException("--db: the load test makes its own SQLite file; this one exists already");
        using (var store = new SqliteAccountStore(new StoreOptions { DatabasePath = target.SqlitePath! }))
        {
            // The upper bound is exclusive, hence count + 1 to include the last player. A refused
            // registration throws, since a missing account would only show later as a failed
            // login.
            Parallel.For(1, count + 1, i =>
            {
                if (store.Register(new NewAccount(Name(i), Name(i), digest, Name(i) + "@load.test", "000", "bank", "0")) != RegisterResult.Registered)
                    throw new InvalidOperationException($"could not register {Name(i)}");
            });
        }
        return TotalMoney(target);
    }

    private static long TotalMoney(DatabaseTarget target)
    {
        using var stores = Orvane.Server.Hosting.ServerStores.Open(target, new StoreOptions { DatabasePath = target.SqlitePath ?? string.Empty }, shared: false);
        long total = 0;
        // Walks the ids from 1 and stops at the first one missing, so it relies on ids without
        // gaps: with 3 accounts it reads 1, 2 and 3 and ends at 4. An account beyond a gap would
        // not be counted.
        for (long id = 1; stores.Accounts.GetAccount(id) is { } account; id++)
            total += account.Money;
        return total;
    }

    private static int CountMismatched(DatabaseTarget target, IEnumerable<SimPlayer> players)
    {
        using var stores = Orvane.Server.Hosting.ServerStores.Open(target, new StoreOptions { DatabasePath = target.SqlitePath ?? string.Empty }, shared: false);
        // Players with a negative Money are left out of the comparison. The lookup uses AccountId
        // rather than the player number, because accounts registered in parallel need not get
        // their ids in the order of their names.
        return players.Count(p => p.Money >= 0 && p.Money != stores.Accounts.GetMoney(p.AccountId));
    }

    /// <summary>
    /// The database share is zero without a process id; PlayAsync then prints "not measured"
    /// instead of the figure.
    /// </summary>
    private static (TimeSpan Games, TimeSpan Gateways, TimeSpan Database) Processor(List<ClusterServer> games, List<ClusterServer> gateways, int? databasePid) =>
        (Sum(games.Select(g => g.ProcessorTime)), Sum(gateways.Select(g => g.ProcessorTime)), databasePid is { } pid ? ProcessTree(pid) : TimeSpan.Zero);

    private static TimeSpan Sum(IEnumerable<TimeSpan> times) => times.Aggregate(TimeSpan.Zero, (a, b) => a + b);

    /// <summary>Processor time of the database server: its main process with the children it has reaped,
    /// and its live children (one per connection), from /proc.</summary>
    private static TimeSpan ProcessTree(int pid)
    {
        double ticks = 0;
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id))
                continue;
            string[] fields;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The process name stands in parentheses and may itself hold spaces or
                // parentheses, so the split starts after the last one. Index 0 is then the state,
                // the third field overall, which puts field 14 at index 11.
                fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            }
            catch (IOException)
            {
                // The process ended between the directory listing and the read.
                continue;
            }
            // After the name: state, ppid, ..., utime (14th field overall), stime, cutime, cstime.
            int parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
            // The main process also brings the time of children it has reaped. Without that, a
            // connection closed during the run would take its time out of the second reading and
            // make the difference too small. Only direct children are added.
            if (id == pid)
                ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)
                         + double.Parse(fields[13], CultureInfo.InvariantCulture) + double.Parse(fields[14], CultureInfo.InvariantCulture);
            else if (parent == pid)
                ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        // Counts 100 ticks to the second: 250 ticks are 2.5 s.
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    /// <summary>
    /// Starts a task for each item but lets only the given number work at a time. It returns when
    /// all have ended; an exception from one neither stops the others nor keeps its place in the
    /// gate, and is thrown after the last has finished.
    /// </summary>
    private static async Task ForEachAsync<T>(IEnumerable<T> items, int concurrency, Func<T, Task> work)
    {
        using var gate = new SemaphoreSlim(concurrency);
        await Task.WhenAll(items.Select(async item =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                await work(item).ConfigureAwait(false);
            }
            finally
            {
                gate.Release();
            }
        })).ConfigureAwait(false);
    }

    /// <summary>
    /// Polls about every 100 ms. The condition is tested before the time, so one that already holds
    /// gives true even with a zero timeout, and one met during the last delay still counts.
    /// </summary>
    private static async Task<bool> WaitAsync(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                return false;
            await Task.Delay(100).ConfigureAwait(false);
        }
        return true;
    }
}
