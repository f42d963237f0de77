using System.Diagnostics;
using System.Globalization;

namespace Orvane.LoadTest;

/// <summary>
/// The abusers' child process: "abuse SPEC GAME-PORT GATEWAY-PORT ACCOUNTS LIMIT-S". Starts the abusive
/// clients, says "READY", runs them until "stop" on standard input (or the limit passes, or the input
/// ends), then prints what they saw, one line each, and "END".
/// </summary>
internal static class AbuseMode
{
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 5)
            throw new ArgumentException("abuse needs SPEC GAME-PORT GATEWAY-PORT ACCOUNTS LIMIT-S");
        var options = AbuseOptions.Parse(args[0]);
        int Number(int i) => int.Parse(args[i], NumberStyles.None, CultureInfo.InvariantCulture);
        var limit = TimeSpan.FromSeconds(Number(4));
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        using (var abuse = new AbuseClients(options, Number(1), Number(2), Number(3)))
        {
            abuse.Start(limit);
            Console.Out.WriteLine("READY");
            Console.Out.Flush();
            var stop = Task.Run(() =>
            {
                while (Console.In.ReadLine() is { } line && line != "stop")
                {
                }
            });
            stop.Wait(limit);
            abuse.Stop();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            foreach (var line in abuse.Report())
                Console.Out.WriteLine(line);
            Console.Out.WriteLine($"abusers' process: {cpu.TotalSeconds / clock.Elapsed.TotalSeconds:0.00} cores, " +
                                  $"GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms, nice {options.Nice}{(options.SchedIdle ? ", idle scheduling policy" : "")}");
        }
        Console.Out.WriteLine("END");
        Console.Out.Flush();
        return 0;
    }
}
