/*
 * Runs one load test from an emptied database to a pass or fail verdict. RunAsync registers the
 * accounts, starts the server as a child process, seats the simulated players, measures for the
 * set time, then drains the players, stops the server and checks the money in the store. The child
 * is driven over its standard input and output, one command line for one answer line, so each
 * answer must be read before the next command goes out. Most figures are differences between a
 * reading before the measured time and one after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Game;
using Orvane.Server.Store;

namespace Orvane.LoadTest;

/// <summary>Runs one load test and prints its report; exit code 0 only when every check held.</summary>
internal static class Driver
{
    public static async Task<int> RunAsync(LoadOptions options)
    {
        var dbPath = options.Database ?? Path.Combine(Path.GetTempPath(), $"orvane-loadtest-{Environment.ProcessId}.db");
        // SQLite keeps its write-ahead log and shared memory beside the database, so all three
        // files must go together. A database path given in the options is emptied too. File.Delete
        // accepts a file that does not exist.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            File.Delete(dbPath + suffix);
        var channel = ChannelCatalog.Default.Channels[0];
        Console.WriteLine($"players {options.Players} ({options.Players / 4} tables), duration {options.Duration.TotalSeconds:0} s, " +
                          $"think {options.Think.TotalMilliseconds:0} ms, next game {options.NextGame.TotalMilliseconds:0} ms, " +
                          $"inline completions {(options.InlineCompletions ? "on" : "off")}, channel stake {channel.Stake}");

        // The players log in with session ids, never with a password: the hash need not be slow.
        using var store = new SqliteAccountStore(new StoreOptions { DatabasePath = dbPath, SessionLifetime = TimeSpan.FromHours(1), PasswordIterations = 1 });
        var clock = Stopwatch.StartNew();
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("load-test")));
        // The code below addresses the accounts by the ids 1 to Players, which relies on the
        // database being empty here. Registration runs in parallel, so "lt5" need not get id 5;
        // sessions and money go by id, not by name.
        Parallel.For(1, options.Players + 1, i =>
        {
            var name = "lt" + i.ToString(CultureInfo.InvariantCulture);
            var result = store.Register(new NewAccount(name, name, digest, name + "@load.test", "000", "bank", "0"));
            if (result != RegisterResult.Registered)
                throw new InvalidOperationException($"could not register {name}: {result}");
        });
        var sessions = Enumerable.Range(1, options.Players).Select(id => store.IssueSession(id)).ToArray();
        // The same sum is taken again after the server has stopped. Equal totals show that the
        // games only moved money between the players.
        var moneyBefore = Enumerable.Range(1, options.Players).Sum(id => store.GetMoney(id));
        Console.WriteLine($"registered {options.Players} accounts in {clock.Elapsed.TotalSeconds:0.0} s");

        // Abuse needs a gateway to run against and a log directory whose counts go into the
        // report, so it switches both on. An old directory of the same name is removed, so that
        // its lines are not counted.
        var withGateway = options.Gateway || options.Abuse.Any;
        var logDirectory = options.Abuse.Any ? Path.Combine(Path.GetTempPath(), $"orvane-loadtest-log-{Environment.ProcessId}") : null;
        if (logDirectory is not null && Directory.Exists(logDirectory))
            Directory.Delete(logDirectory, recursive: true);
        using var server = StartServer(options with { Gateway = withGateway, LogDirectory = logDirectory }, dbPath, out var port, out var gatewayPort);
        Console.WriteLine($"server process {server.Id} listening on 127.0.0.1:{port}" + (withGateway ? $", gateway on 127.0.0.1:{gatewayPort}" : ""));
        // These readings, taken before any player connects, are the baseline for the memory per
        // seated player.
        var (residentAtStart, liveAtStart) = await CollectedAsync(server).ConfigureAwait(false);
        var mapAtStart = MemoryMap.Read(server.Id);
        var gcAtStart = await AskAsync(server, "gcinfo").ConfigureAwait(false);
        var stats = new Stats();
        var players = Enumerable.Range(1, options.Players)
            .Select(id => new SimPlayer(id, sessions[id - 1], channel.RoomId, stats, options.Think)).ToArray();

        clock.Restart();
        // At most ConnectConcurrency players connect at the same time. A failed connect is
        // recorded instead of thrown, so the others still finish, and the error ends the wait
        // below early.
        using (var gate = new SemaphoreSlim(options.ConnectConcurrency))
        {
            await Task.WhenAll(players.Select(async p =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try
                {
                    await p.ConnectAsync(port).ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    stats.Error($"player {p.AccountId}: connect failed: {ex.Message}");
                }
                finally
                {
                    gate.Release();
                }
            })).ConfigureAwait(false);
        }
        // An error also satisfies this condition, so seated can be true with players missing. The
        // verdict therefore tests the error count on its own.
        var seated = await WaitAsync(() => players.All(p => p.Seated) || stats.Errors > 0, options.JoinTimeout).ConfigureAwait(false);
        Console.WriteLine($"connected and seated {players.Count(p => p.Seated)} players in {clock.Elapsed.TotalSeconds:0.0} s");

        var (residentSeated, liveSeated) = await CollectedAsync(server).ConfigureAwait(false);
        var threadsSeated = server.Threads.Count;
        var mapSeated = MemoryMap.Read(server.Id);
        var gcSeated = await AskAsync(server, "gcinfo").ConfigureAwait(false);
        // Setting LT_YOUNG to any value prints three extra readings here and three after the
        // measured time. These ones come before the baselines below, so their cost stays out of
        // the differences.
        if (Environment.GetEnvironmentVariable("LT_YOUNG") is not null)
            for (var y = 0; y < 3; y++)
                Console.WriteLine("young collection seated: " + await AskAsync(server, "young").ConfigureAwait(false));
        using var abuse = options.Abuse.Any && seated ? AbuseProcess.Start(options.Abuse, port, gatewayPort, options.Players, options.Duration) : null;
        // Baselines for the measured time. The server is asked first and the generator's own
        // counters are read after that; Measuring is switched on last, once every baseline is in
        // place.
        var threadCpu = new ServerThreadCpu(server.Id);
        var allocatedBefore = await AllocatedAsync(server).ConfigureAwait(false);
        var cpuBefore = server.TotalProcessorTime;
        var ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var ownPausesBefore = GC.GetTotalPauseDuration();
        var ownAllocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var ownCollectionsBefore = GC.CollectionCount(0);
        using var pauses = new PauseMeter();
        clock.Restart();
        // Origin of the five-second windows in the report; it is a Stopwatch timestamp, not a time
        // of day.
        var measuringFrom = Stopwatch.GetTimestamp();
        stats.Measuring = true;
        if (seated)
        {
            // The loop looks every 250 ms, so the run can last a little longer than Duration, and
            // an error ends it early. Rates are therefore divided by the elapsed time in measured,
            // not by Duration.
            var end = DateTime.UtcNow + options.Duration;
            while (DateTime.UtcNow < end && stats.Errors == 0)
                await Task.Delay(250).ConfigureAwait(false);
        }
        // Recording stops before the server is questioned, and the elapsed time is taken right
        // after, so the time spent on the questions is not in measured.
        stats.Measuring = false;
        var measured = clock.Elapsed;
        var allocated = await AllocatedAsync(server).ConfigureAwait(false) - allocatedBefore;
        var residentEnd = Resident(server);
        var gcEnd = await AskAsync(server, "gcinfo").ConfigureAwait(false);
        if (Environment.GetEnvironmentVariable("LT_YOUNG") is not null)
            for (var y = 0; y < 3; y++)
                Console.WriteLine("young collection after: " + await AskAsync(server, "young").ConfigureAwait(false));
        var ownPauses = GC.GetTotalPauseDuration() - ownPausesBefore;
        var ownAllocated = GC.GetTotalAllocatedBytes(precise: true) - ownAllocatedBefore;
        var ownCollections = GC.CollectionCount(0) - ownCollectionsBefore;
        var pauseReport = pauses.Report();
        // Process caches its figures; without Refresh the processor time could be the value read
        // before the run.
        server.Refresh();
        var cpu = server.TotalProcessorTime - cpuBefore;
        var ownCpu = Process.GetCurrentProcess().TotalProcessorTime - ownCpuBefore;
        var threadCpuReport = threadCpu.Report(measured);
        var abuseReport = abuse?.Stop();

        // All players are told to leave first, then get the Drain time to be done, and only then
        // are they closed. Those not done are counted before Close, so that closing cannot change
        // the count.
        foreach (var p in players)
            p.Leave();
        var drained = await WaitAsync(() => players.All(p => p.Done), options.Drain).ConfigureAwait(false);
        var connectedAtEnd = players.Count(p => !p.Done);
        foreach (var p in players)
            p.Close();
        // The server answers "stop" with one last line, which goes into the report, and has 30
        // seconds to exit before it is killed. The money is read only after this, when the server
        // should no longer be writing to the store.
        await server.StandardInput.WriteLineAsync("stop").ConfigureAwait(false);
        var serverGc = server.StandardOutput.ReadLine();
        if (!server.WaitForExit(30_000))
            server.Kill();

        var moneyAfter = Enumerable.Range(1, options.Players).Sum(id => store.GetMoney(id));
        // A player whose Money is negative is left out of the comparison.
        var mismatched = players.Count(p => p.Money >= 0 && p.Money != store.GetMoney(p.AccountId));

        var latencies = stats.SortedLatencies();
        // Takes the value at the truncated index q times length: with 1,000 latencies P(0.50)
        // reads index 500. Min keeps the index inside the array, and an empty array gives NaN
        // instead of an exception.
        double P(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
        // Processor seconds over elapsed seconds: 30 s of processor time in 60 s is 0.5 cores,
        // which for 2,000 players prints as 0.25 cores per 1,000.
        var cores = cpu.TotalSeconds / measured.TotalSeconds;
        Console.WriteLine($"measured {measured.TotalSeconds:0.0} s: games {stats.Games} ({stats.Games / measured.TotalSeconds:0.0}/s), " +
                          $"moves {stats.Moves} ({stats.Moves / measured.TotalSeconds:0}/s)");
        Console.WriteLine($"move to all four seats, ms: p50 {P(0.50):0.00}  p90 {P(0.90):0.00}  p99 {P(0.99):0.00}  " +
                          $"p99.9 {P(0.999):0.00}  max {(latencies.Length == 0 ? double.NaN : latencies[^1]):0.00}");
        Console.WriteLine("p99 per 5 s, ms: " + string.Join("  ", stats.P99ByWindow(measuringFrom, TimeSpan.FromSeconds(5))
            .Select(w => w.P99.ToString("0.00", CultureInfo.InvariantCulture))));
        Console.WriteLine($"server CPU {cores:0.00} cores in all, {cores / (options.Players / 1000.0):0.000} cores per 1,000 players; " +
                          $"simulated players' CPU {ownCpu.TotalSeconds / measured.TotalSeconds:0.00} cores; load average {LoadAverage()}");
        Console.WriteLine($"server: {serverGc}; simulated players: {ServeMode.GcLine()}");
        Console.WriteLine($"server allocated {allocated / 1048576.0:0.0} MB while measuring, " +
                          $"{(stats.Moves == 0 ? 0 : allocated / 1024.0 / stats.Moves):0.0} KB per move (everything the server did, over the moves)");
        Console.WriteLine(threadCpuReport);
        // A report exists only if abuse was started, which requires Abuse.Any, the condition that
        // also set logDirectory; hence the null-forgiving operators. The log must be counted
        // before its directory is deleted.
        if (abuseReport is not null)
        {
            foreach (var line in abuseReport)
                Console.WriteLine(line);
            foreach (var line in ServerLogCounts.Read(logDirectory!))
                Console.WriteLine(line);
            TryDeleteDirectory(logDirectory!);
        }
        // The growth from listening to seated is spread over the players: 200 MB more for 4,000
        // players prints as 51.2 KB each.
        Console.WriteLine($"server resident memory: {residentAtStart / 1048576.0:0.0} MB listening, {residentSeated / 1048576.0:0.0} MB with every player seated, " +
                          $"{residentEnd / 1048576.0:0.0} MB after the measured time; " +
                          $"{(residentSeated - residentAtStart) / 1024.0 / options.Players:0.0} KB per seated player " +
                          $"(of it live managed objects {(liveSeated - liveAtStart) / 1024.0 / options.Players:0.0} KB; both after a full collection; " +
                          $"{threadsSeated} threads)");
        Console.WriteLine($"server memory listening: {MemoryMap.Describe(mapAtStart)}; collector: {gcAtStart}");
        Console.WriteLine($"server memory seated: {MemoryMap.Describe(mapSeated)}; collector: {gcSeated}");
        Console.WriteLine($"server memory after the measured time: collector: {gcEnd}");
        Console.WriteLine($"load generator while measuring: GC pauses {ownPauses.TotalMilliseconds:0} ms in {ownCollections} collections, " +
                          $"allocated {(stats.Moves == 0 ? 0 : ownAllocated / 1024.0 / stats.Moves):0.0} KB per move; {pauseReport}");
        Console.WriteLine($"money before {moneyBefore}, after {moneyAfter}, players whose last result disagrees with the store: {mismatched}");
        Console.WriteLine($"protocol errors {stats.Errors}; drained {(drained ? "yes" : "no")}; still seated at the end {connectedAtEnd}");
        foreach (var sample in stats.ErrorSamples)
            Console.WriteLine("  " + sample);

        // The database is removed after a failed run too, and also when its path came from the
        // options.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            TryDelete(dbPath + suffix);
        // Requiring at least one game keeps a run in which nothing was played from passing on
        // unchanged money and no errors.
        var ok = seated && drained && stats.Errors == 0 && moneyBefore == moneyAfter && mismatched == 0 && stats.Games > 0;
        Console.WriteLine(ok ? "RESULT: pass" : "RESULT: FAIL");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Returns once the child has printed its first line. The second word of that line is the game
    /// port and the third, if present, the gateway port; without it gatewayPort is 0.
    /// </summary>
    private static Process StartServer(LoadOptions options, string dbPath, out int port, out int gatewayPort)
    {
        // The server side runs with the game server's own runtime settings (its collector above all), not
        // the load generator's: the same assembly, started with the server's runtimeconfig.json.
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var assembly = typeof(Driver).Assembly.Location;
        // The order matters: the host's options stand before the assembly path, and what follows
        // it goes to the program. "serve" comes first there, which also keeps ShouldRestart from
        // starting the child a second time.
        foreach (var arg in new[]
                 {
                     "exec", "--runtimeconfig", Path.Combine(AppContext.BaseDirectory, "Orvane.Server.runtimeconfig.json"),
                     "--depsfile", Path.ChangeExtension(assembly, ".deps.json"), assembly,
                     "serve", "--db", dbPath, "--next-game-ms", ((int)options.NextGame.TotalMilliseconds).ToString(CultureInfo.InvariantCulture),
                     "--port", options.Port.ToString(CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(arg);
        if (options.Gateway)
            start.ArgumentList.Add("--gateway");
        if (options.LogDirectory is { } logDirectory)
        {
            start.ArgumentList.Add("--log-dir");
            start.ArgumentList.Add(logDirectory);
        }
        // Later settings win. The generator's inherited budget is removed first, so
        // ServerEnvironment can still set one; its pairs also override the collector choice, and
        // InlineCompletions is applied last. A null ServerGc leaves that variable alone.
        start.Environment.Remove(GeneratorCollector.BudgetVariable);
        if (options.ServerGc is { } serverGc)
            start.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
        foreach (var pair in options.ServerEnvironment)
        {
            // Splits at the first equals sign, so "A=b=c" sets A to "b=c". A pair without a name
            // or without the sign is skipped.
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
                start.Environment[pair[..eq]] = pair[(eq + 1)..];
        }
        if (options.InlineCompletions)
            start.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1";
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server ended before it listened");
        var words = line.Split(' ');
        port = int.Parse(words[1], CultureInfo.InvariantCulture);
        gatewayPort = words.Length > 2 ? int.Parse(words[2], CultureInfo.InvariantCulture) : 0;
        return process;
    }

    /// <summary>The server's resident memory and live managed bytes right after a full collection in it.</summary>
    private static async Task<(long Resident, long Live)> CollectedAsync(Process server)
    {
        await server.StandardInput.WriteLineAsync("collect").ConfigureAwait(false);
        await server.StandardInput.FlushAsync().ConfigureAwait(false);
        // The answer's second word is the live byte count; a server that has closed its output
        // counts as 0. Resident memory is read only after the answer, so that the collection has
        // already happened.
        var line = await server.StandardOutput.ReadLineAsync().ConfigureAwait(false) ?? "LIVE 0";
        var live = long.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        return (Resident(server), live);
    }

    /// <summary>The one line the server answers <paramref name="command"/> with, without its first word.</summary>
    private static async Task<string> AskAsync(Process server, string command)
    {
        await server.StandardInput.WriteLineAsync(command).ConfigureAwait(false);
        await server.StandardInput.FlushAsync().ConfigureAwait(false);
        var line = await server.StandardOutput.ReadLineAsync().ConfigureAwait(false) ?? "";
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        // "A b c" becomes "b c"; a line without a space comes back whole, and a closed output
        // gives an empty string.
        return space < 0 ? line : line[(space + 1)..];
    }

    /// <summary>The bytes the server has allocated since it started.</summary>
    private static async Task<long> AllocatedAsync(Process server)
    {
        await server.StandardInput.WriteLineAsync("allocated").ConfigureAwait(false);
        await server.StandardInput.FlushAsync().ConfigureAwait(false);
        // The result is a running total, so callers subtract two readings. A closed output reads
        // as 0.
        var line = await server.StandardOutput.ReadLineAsync().ConfigureAwait(false) ?? "ALLOCATED 0";
        return long.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    private static long Resident(Process process)
    {
        // WorkingSet64 is cached in the Process object until Refresh.
        process.Refresh();
        return process.WorkingSet64;
    }

    /// <summary>
    /// The first field is the one-minute average. Where /proc does not exist, the missing file
    /// raises an IOException and the report says "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// The condition is tested before the clock, so one that already holds succeeds even with a
    /// zero timeout. With a pause of 100 ms between tests, the timeout can be overrun by about that
    /// much.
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

    /// <summary>
    /// Only an IOException is ignored, so a directory still in use does not change the verdict;
    /// other exceptions reach the caller.
    /// </summary>
    private static void TryDeleteDirectory(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Ignores an IOException for the same reason as TryDeleteDirectory: the result is already
    /// decided by the checks.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
