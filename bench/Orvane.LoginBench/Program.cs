/*
 * Runs the server inside this process on loopback, with its database in a temporary folder, and
 * prints how long a game request takes with and without concurrent logins. After the accounts are
 * registered, one probe connection logs in and stays open for all rounds. Probe collects its round
 * trips on the main thread while the login streams run on threads of their own, and Report sorts
 * and prints them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Orvane.LoginBench;
using Orvane.Server.Hosting;
using Orvane.Server.Store;
using Gate = Orvane.Net.Message.Gateway;
using Play = Orvane.Net.Message.Poker13;

// Latency of a game-server request while many logins are checked at the gateway of the same process.
// Rounds alternate: a quiet stretch, then a stretch with --logins streams logging in and out without
// pause. The probe is a logged-in game connection asking to enter a room that does not exist, answered
// at once by the game server's handler, as a move is.
var logins = Flag("--logins", 64);
var seconds = Flag("--seconds", 10);
var rounds = Flag("--rounds", 3);
var probeMs = Flag("--probe-ms", 20);

var folder = Directory.CreateTempSubdirectory("orvane-loginbench-").FullName;
// Port 0 lets the system pick free ports, which are read back from the host below. The connection
// limit is raised because the probe and all login streams come from the one loopback address.
var settings = new OrvaneServerSettings
{
    BindAddress = IPAddress.Loopback,
    GatewayPort = 0,
    GamePort = 0,
    DatabasePath = Path.Combine(folder, "bench.db"),
    LogDirectory = Path.Combine(folder, "log"),
    Limits = new OrvaneServerSettings().Limits with { MaxConnectionsPerAddress = 10_000 },
};
await using var host = new OrvaneServerHost(settings);
await host.StartAsync();
var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("bench-password")));
var sw = Stopwatch.StartNew();
// One account more than there are streams: bench0 belongs to the probe and bench1 onwards to the
// streams, so the probe's account never logs in at the gateway.
Parallel.For(0, logins + 1, i =>
{
    var name = "bench" + i.ToString(CultureInfo.InvariantCulture);
    host.Store.Register(new NewAccount(name, name, digest, name + "@bench.test", "0", "bank", "0"));
});
Console.WriteLine($"{Environment.ProcessorCount} processors; {settings.PasswordIterations} PBKDF2 iterations; " +
                  $"{settings.GatewayLimits.LoginWorkers} login workers; {logins} login streams; {rounds} rounds of {seconds} s quiet + {seconds} s with logins; " +
                  $"probe every {probeMs} ms; {logins + 1} accounts registered in {sw.Elapsed.TotalSeconds:0.0} s");

using var probe = new FrameSocket(host.GamePort);
// The session id comes straight from the store, so the probe needs no gateway login.
probe.Send(new Play.ReqClientLogin { sessionid = host.Store.IssueSession(host.Store.FindAccount("bench0")!.Id) });
if (probe.Read<Play.ResClientLogin>().result != 0)
    throw new InvalidOperationException("the probe could not log in at the game server");

for (var round = 1; round <= rounds; round++)
{
    Report($"round {round} quiet      ", Probe(TimeSpan.FromSeconds(seconds)), 0);
    using var stop = new CancellationTokenSource();
    var done = 0L;
    // The streams block on their sockets, so LongRunning asks for separate threads and keeps them
    // from using up the thread pool that the server in this process shares.
    var streams = Enumerable.Range(1, logins).Select(i => Task.Factory.StartNew(() =>
    {
        var name = "bench" + i.ToString(CultureInfo.InvariantCulture);
        while (!stop.IsCancellationRequested)
        {
            using var gateway = new FrameSocket(host.GatewayPort);
            gateway.Send(new Gate.ReqClientLogin { loginid = name, loginpwd = digest });
            if (gateway.Read<Gate.ResClientLogin>().result == 0)
                Interlocked.Increment(ref done);
        }
    }, TaskCreationOptions.LongRunning)).ToArray();
    var latencies = Probe(TimeSpan.FromSeconds(seconds));
    // A stream looks at the token only between logins, so WaitAll waits for the logins under way,
    // and done is final before it is read.
    stop.Cancel();
    Task.WaitAll(streams);
    Report($"round {round} with logins", latencies, done / (double)seconds);
}
Directory.Delete(folder, recursive: true);
return 0;

List<double> Probe(TimeSpan length)
{
    var list = new List<double>();
    // The length is turned into Stopwatch ticks, the unit of GetTimestamp: seconds times ticks per
    // second.
    var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
    while (Stopwatch.GetTimestamp() < end)
    {
        var start = Stopwatch.GetTimestamp();
        probe.Send(new Play.ReqRoomEnter { roomid = "no-such-room", betting = 0 });
        probe.Read<Play.ResRoomEnter>();
        list.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        // The pause comes after the sample is taken, so it is not part of the latency; probes
        // start one round trip plus probeMs apart.
        Thread.Sleep(probeMs);
    }
    return list;
}

static void Report(string label, List<double> ms, double loginsPerSecond)
{
    ms.Sort();
    // With 50 samples, p50 reads index 25 and p99 index 49, the last one. The list must be sorted
    // and hold at least one sample.
    double At(double p) => ms[Math.Min(ms.Count - 1, (int)(p * ms.Count))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{label}: {ms.Count} probes, p50 {At(0.5):0.00} ms, p99 {At(0.99):0.00} ms, max {ms[^1]:0.00} ms, logins {loginsPerSecond:0.0}/s"));
}

// Takes the argument after the first occurrence of the name. The default is used when the name is
// absent or stands last; a value that is no integer makes int.Parse throw.
int Flag(string name, int value)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : value;
}
