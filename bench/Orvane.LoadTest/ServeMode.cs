/*
 * Runs the game server, and a gateway if asked, inside a child process that its parent controls
 * through text lines. Run opens the store, starts the servers, announces their ports on standard
 * output and then answers one command per line until "stop" or the end of input. CollectorInfo and
 * GcLine supply the collector figures for those answers and for the last line after shutdown.
 * Standard output is the channel to the parent, so other text has to go elsewhere.
 */
using System.Net;
using System.Runtime;
using Orvane.Server.Game;
using Orvane.Server.Gateway;
using Orvane.Server.Store;
using Quillon.Log;

namespace Orvane.LoadTest;

/// <summary>The child process: the game server alone on the given store, until "stop" on standard input.</summary>
internal static class ServeMode
{
    /// <summary>
    /// Totals since the process started, including collections forced by commands. A collection of
    /// an older generation also counts for the younger ones, so one gen2 collection raises all
    /// three numbers.
    /// </summary>
    public static string GcLine() =>
        $"GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all; collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}";

    /// <summary>The collector's own account of the last collection: heap, committed, fragmentation, per generation.</summary>
    public static string CollectorInfo()
    {
        // The latest collection of whatever kind; the young figures below are asked for
        // separately, so the two halves of the line may describe different collections.
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        // In the order in which the runtime lists its generations; the last two are the large and
        // the pinned object heaps.
        string[] names = ["gen0", "gen1", "gen2", "LOH", "POH"];
        var generations = string.Join(", ", info.GenerationInfo.ToArray().Select((g, i) =>
            $"{(i < names.Length ? names[i] : "gen" + i)} {Mb(g.SizeAfterBytes)} (free {Mb(g.FragmentationAfterBytes)})"));
        // The latest gen0 or gen1 collection. These block from start to end, so their whole pause
        // is the first entry.
        var young = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        return $"last young collection #{young.Index} gen{young.Generation} paused {young.PauseDurations[0].TotalMilliseconds:0.0} ms, promoted {Mb(young.PromotedBytes)} MB, heap {Mb(young.HeapSizeBytes)} MB; " +
               $"heap {Mb(info.HeapSizeBytes)} MB, committed {Mb(info.TotalCommittedBytes)} MB, fragmented {Mb(info.FragmentedBytes)} MB, " +
               $"pinned objects {info.PinnedObjectsCount}, {(GCSettings.IsServerGC ? "server" : "workstation")} collector ({Settings()}), " +
               $"concurrent {(info.Concurrent ? "yes" : "no")}; {generations}";
    }

    // The collector's settings in effect, as it reports them.
    private static string Settings()
    {
        var all = GC.GetConfigurationVariables();
        string[] names = ["HeapCount", "DynamicAdaptationMode", "ConcurrentGC", "ConserveMemory", "Gen0Size", "HeapHardLimit"];
        // Settings the runtime doesn't report are left out instead of failing the lookup.
        return string.Join(" ", names.Where(all.ContainsKey).Select(n => $"{n}={all[n]}"));
    }

    /// <summary>
    /// Needs --db to be set, here as the path of the SQLite file. Returns 0 after an orderly stop;
    /// a failure to start leaves as an exception.
    /// </summary>
    public static int Run(LoadOptions options)
    {
        // Without --log-dir, runs share one directory under the system's temporary path.
        TraceLogger.Instance().LogFilePath = (options.LogDirectory ?? Path.Combine(Path.GetTempPath(), "orvane-loadtest-log")) + Path.DirectorySeparatorChar;
        if (options.LogDirectory is not null)
            TraceLogger.Instance().MaxFiles = 1000;
        // Declared before the server, so it is disposed after it and the server never outlives its
        // store.
        using var store = new SqliteAccountStore(new StoreOptions { DatabasePath = options.Database!, SessionLifetime = TimeSpan.FromHours(1) });
        // Connection limits are raised far above the defaults because they count per address, and
        // otherwise the players would be turned away as one overactive client.
        var serverOptions = new GameServerOptions
        {
            Port = options.Port,
            BindAddress = IPAddress.Loopback,
            TurnTimeout = TimeSpan.FromSeconds(30),
            BotJoinDelay = Timeout.InfiniteTimeSpan,
            BotThinkTime = TimeSpan.Zero,
            NextGameDelay = options.NextGame,
            Log = _ => { },
            // Every simulated player comes from this one machine.
            Limits = Quillon.Net.Server.ConnectionLimits.Default with
            {
                MaxConnections = 100_000,
                MaxConnectionsPerAddress = 100_000,
                // LT_HELD_FILTER=0 (through --server-env) measures the accept-and-reset path alone.
                HeldAddressFilterSize = int.TryParse(Environment.GetEnvironmentVariable("LT_HELD_FILTER"), out var filterSize)
                    ? filterSize
                    : Quillon.Net.Server.ConnectionLimits.Default.HeldAddressFilterSize,
                // LT_BAD_CLOSE_HOLD=S (seconds) tries another first hold of an abusing address.
                BadCloseHold = double.TryParse(Environment.GetEnvironmentVariable("LT_BAD_CLOSE_HOLD"), System.Globalization.CultureInfo.InvariantCulture, out var hold)
                    ? TimeSpan.FromSeconds(hold)
                    : Quillon.Net.Server.ConnectionLimits.Default.BadCloseHold,
            },
        };
        // Created only when LT_ALLOC is set, and before the server, so that the server's start is
        // sampled too.
        using var sampler = Environment.GetEnvironmentVariable("LT_ALLOC") is null ? null : new AllocationSampler();
        using var server = new GameServer(store, serverOptions);
        // Has to come before server.Port is read: with port 0 the system picks the number only
        // when the listener is bound.
        server.Start();
        GatewayServer? gateway = null;
        if (options.Gateway)
        {
            // Takes a free port of its own and is given the game server's actual port, so it can
            // only be built after the game server has started.
            gateway = new GatewayServer(store, new GatewayOptions { Port = 0, BindAddress = IPAddress.Loopback, GameServerPort = server.Port });
            gateway.Start();
        }
        // "PORT game-port [gateway-port]"
        Console.Out.WriteLine(gateway is null ? $"PORT {server.Port}" : $"PORT {server.Port} {gateway.ListenPort}");
        Console.Out.Flush();
        // The end of input counts as "stop", so the child also shuts down when its parent goes
        // away. Unknown commands are ignored without an answer.
        while (Console.In.ReadLine() is { } line && line != "stop")
        {
            if (line == "collect")
            {
                // A full, compacting collection first, so the resident figure that follows counts live state
                // rather than garbage the collector has not come round to yet.
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                // Passes false because the collection has just been made; true would collect
                // again.
                Console.Out.WriteLine($"LIVE {GC.GetTotalMemory(forceFullCollection: false)}");
                Console.Out.Flush();
            }
            else if (line == "young")
            {
                // Times one forced gen0 collection by the wall clock, as the caller experiences
                // it.
                var before = System.Diagnostics.Stopwatch.GetTimestamp();
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                Console.Out.WriteLine($"YOUNG {System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds:0.00} ms");
                Console.Out.Flush();
            }
            else if (line == "gcinfo")
            {
                Console.Out.WriteLine("GCINFO " + CollectorInfo());
                Console.Out.Flush();
            }
            else if (line == "allocated")
            {
                // Goes to standard error, so that the parent reads nothing but the ALLOCATED
                // answer from standard output.
                if (sampler is not null)
                    Console.Error.WriteLine("allocations since the last count: " + sampler.TakeReport(30));
                // A running total since the process started; the allocation of a period is the
                // difference between two answers.
                Console.Out.WriteLine($"ALLOCATED {GC.GetTotalAllocatedBytes(precise: true)}");
                Console.Out.Flush();
            }
        }
        // The gateway stops first, while the game server it points to is still running.
        gateway?.Stop();
        server.Stop();
        TraceLogger.Instance().Flush();
        // Comes after both servers have stopped, so it covers the shutdown as well.
        Console.Out.WriteLine(GcLine());
        Console.Out.Flush();
        return 0;
    }
}
