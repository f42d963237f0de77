/*
 * Starts one server process in a given role, learns its port from its standard output, and later
 * ends it abruptly or gently. Start is the way in: it blocks until the child prints the line with
 * its port, so a caller that gets an instance can connect at once. The instance owns the process
 * handle. Stop and Dispose both fall back on Kill when the process still runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvane.LoadTest;

/// <summary>One real server process of the cluster (<c>Orvane.Server.dll --role ...</c>), up once it
/// prints the line with its port.</summary>
internal sealed partial class ClusterServer : IDisposable
{
    private readonly Process _process;

    private ClusterServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Refresh drops the cached figures, so each read is current. An exited process reads as zero,
    /// so a difference between two readings can be negative.
    /// </summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            try
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                return TimeSpan.Zero;
            }
        }
    }

    public static ClusterServer Start(string role, string db, string logFolder, IEnumerable<string> more)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Both ports are passed as 0 and the real one is read from the output below; the caller's
        // own arguments come last.
        foreach (string arg in (string[])[dll, "--role", role, "--db", db, "--gateway-port", "0", "--game-port", "0",
                     "--max-connections", "100000", "--max-connections-per-address", "100000", "--log-dir", logFolder, .. more])
            start.ArgumentList.Add(arg);
        start.Environment.Remove(GeneratorCollector.BudgetVariable);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + role);
        // Error output is drained by events while the loop below blocks on standard output. Null
        // data marks the end of the stream.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                Console.Error.WriteLine($"[{role} {process.Id}] {e.Data}");
        };
        process.BeginErrorReadLine();
        // A null line means the child closed its output without naming a port, which leads to the
        // exception below. Any role but "gateway" is matched as a game server.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            Match port = (role == "gateway" ? GatewayPort() : GamePort()).Match(line);
            if (!port.Success)
                continue;
            // Keep reading, so that the process never blocks on a full pipe.
            _ = Task.Run(() => process.StandardOutput.ReadToEnd());
            return new ClusterServer(process, int.Parse(port.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException($"the {role} server ended before it listened");
    }

    /// <summary>SIGKILL: the process ends at once, as a machine that dies.</summary>
    public void Kill() => _process.Kill(entireProcessTree: true);

    /// <summary>SIGTERM, as an operator's stop: the server settles what has ended and stops; killed
    /// after the grace.</summary>
    public void Stop(TimeSpan grace)
    {
        if (_process.HasExited)
            return;
        using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
            term?.WaitForExit();
        if (!_process.WaitForExit(grace))
            Kill();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }

    [GeneratedRegex(@"gateway on [^:]+:(\d+)")]
    private static partial Regex GatewayPort();

    [GeneratedRegex(@"game server on [^:]+:(\d+)")]
    private static partial Regex GamePort();
}
