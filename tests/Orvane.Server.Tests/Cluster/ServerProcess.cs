using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Orvane.Server.Tests.Support;

namespace Orvane.Server.Tests.Cluster;

/// <summary>
/// A real server process (<c>dotnet Orvane.Server.dll</c>) with a working folder of its own. It is up once
/// it prints the line with its bound ports; it can be killed at once, as a machine that dies.
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly TempDirectory _folder = new();
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<string> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(IEnumerable<string> args)
    {
        string server = Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _folder.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(server);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.Exited += (_, _) => _started.TrySetException(new InvalidOperationException("the server ended: " + Output));
        _process.EnableRaisingEvents = true;
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int GatewayPort { get; private set; }

    public int GamePort { get; private set; }

    public string? GameServerId { get; private set; }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Starts a server with these arguments on ports of the system's choice and waits until it listens.</summary>
    public static ServerProcess Start(string role, string db, params string[] more)
    {
        var server = new ServerProcess(["--role", role, "--db", db, "--gateway-port", "0", "--game-port", "0", .. more]);
        try
        {
            if (!server._started.Task.Wait(StartPatience))
                throw new TimeoutException("the server did not start: " + server.Output);
            server.ReadPorts(server._started.Task.Result);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once (SIGKILL): no settlement, no clean-up, as a machine that dies.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
        if (line.StartsWith("Orvane server:", StringComparison.Ordinal))
            _started.TrySetResult(line);
    }

    private void ReadPorts(string line)
    {
        if (GatewayLine().Match(line) is { Success: true } gateway)
            GatewayPort = int.Parse(gateway.Groups[1].Value, CultureInfo.InvariantCulture);
        if (GameLine().Match(line) is { Success: true } game)
            GamePort = int.Parse(game.Groups[1].Value, CultureInfo.InvariantCulture);
        if (IdLine().Match(line) is { Success: true } id)
            GameServerId = id.Groups[1].Value;
    }

    [GeneratedRegex(@"gateway on [^:]+:(\d+)")]
    private static partial Regex GatewayLine();

    [GeneratedRegex(@"game server on [^:]+:(\d+)")]
    private static partial Regex GameLine();

    [GeneratedRegex(@"\(id ([^)]+)\)")]
    private static partial Regex IdLine();

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
                Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _folder.Dispose();
    }
}
