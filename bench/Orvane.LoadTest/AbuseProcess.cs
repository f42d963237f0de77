using System.Diagnostics;
using System.Globalization;

namespace Orvane.LoadTest;

/// <summary>
/// Runs the abusive clients in a child process of their own (<see cref="AbuseMode"/>), started at the nice
/// value of the options, so that they stand for clients on other machines: their threads and collections are
/// not the load generator's, and on one machine they take only the processor time the server and the players
/// leave.
/// </summary>
internal sealed class AbuseProcess : IDisposable
{
    // Past the measured time the child ends by itself, whatever the parent does.
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private List<string>? _report;

    private AbuseProcess(Process process) => _process = process;

    /// <summary>Starts the child and returns once its abusers run.</summary>
    public static AbuseProcess Start(AbuseOptions options, int gamePort, int gatewayPort, int accounts, TimeSpan duration)
    {
        var command = new List<string>();
        if (options.Cpus is not null)
            command.AddRange([Tool("taskset"), "-c", options.Cpus]);
        if (options.SchedIdle)
            command.AddRange([Tool("chrt"), "--idle", "0"]);
        if (options.Nice > 0)
            command.AddRange([Tool("nice"), "-n", options.Nice.ToString(CultureInfo.InvariantCulture)]);
        command.Add(Environment.ProcessPath!);
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var word in command.Skip(1))
            start.ArgumentList.Add(word);
        // Run through "dotnet Orvane.LoadTest.dll", the process is the host: hand it the assembly again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(AbuseProcess).Assembly.Location);
        foreach (var arg in new[]
                 {
                     "abuse", options.ToText(), gamePort.ToString(CultureInfo.InvariantCulture),
                     gatewayPort.ToString(CultureInfo.InvariantCulture), accounts.ToString(CultureInfo.InvariantCulture),
                     ((int)(duration + Slack).TotalSeconds).ToString(CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(arg);
        // Few threads, little garbage: workstation collection is enough.
        start.Environment["DOTNET_gcServer"] = "0";
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the abusers' process");
        var child = new AbuseProcess(process);
        var ready = process.StandardOutput.ReadLine();
        if (ready != "READY")
        {
            child.Dispose();
            throw new InvalidOperationException("the abusers' process did not start: " + ready);
        }
        return child;
    }

    private static string Tool(string name)
    {
        var path = "/usr/bin/" + name;
        return OperatingSystem.IsLinux() && File.Exists(path)
            ? path
            : throw new ArgumentException($"--abuse: nice, sched=idle and cpus need {path} (Linux)");
    }

    /// <summary>The child process's id, for per-thread figures while it runs.</summary>
    public int Id => _process.Id;

    /// <summary>Stops the abusers and collects what they saw.</summary>
    public IReadOnlyList<string> Stop()
    {
        if (_report is not null)
            return _report;
        _report = [];
        try
        {
            _process.StandardInput.WriteLine("stop");
            _process.StandardInput.Flush();
            while (_process.StandardOutput.ReadLine() is { } line && line != "END")
                _report.Add(line);
        }
        catch (IOException ex)
        {
            _report.Add("abusers' process: its report was cut off: " + ex.Message);
        }
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
            _process.Kill(entireProcessTree: true);
        return _report;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }
        _process.Dispose();
    }
}
