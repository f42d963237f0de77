using System.Diagnostics;
using System.Text;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>Starts the built Orvane.Desktop on a virtual display and collects what it prints.</summary>
public static class DesktopProcess
{
    /// <summary>The full path of xvfb-run, or null when it is not on the PATH.</summary>
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>The X server that xvfb-run wraps (same package); used directly so a free display is picked without races.</summary>
    public static string? Xvfb { get; } = FindOnPath("Xvfb");

    public static string? Xdotool { get; } = FindOnPath("xdotool");

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>
    /// Runs the program on a virtual display of its own (Xvfb directly, or xvfb-run -a where Xvfb is
    /// not on the PATH). <paramref name="drive"/>, if given, runs beside it (it needs Xvfb): it gets
    /// the display and can wait for lines the program prints. <paramref name="environment"/> adds
    /// variables to the program's environment.
    /// </summary>
    public static async Task<Result> RunAsync(IEnumerable<string> arguments, TimeSpan timeout, string workingDirectory, Func<Running, Task>? drive = null, string screen = "1280x720x24",
        IReadOnlyDictionary<string, string>? environment = null)
    {
        if (Xvfb == null)
        {
            if (drive != null) throw new InvalidOperationException("driving the window from outside needs Xvfb on the PATH");
            return await RunAsync(XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed"), ["-a", "-s", "-screen 0 " + screen, "dotnet", DesktopAssembly(), .. arguments], null, timeout, workingDirectory, null, environment);
        }

        using var display = await VirtualDisplay.StartAsync(Xvfb, TimeSpan.FromSeconds(30), screen);
        return await RunAsync("dotnet", [DesktopAssembly(), .. arguments], display.Display, timeout, workingDirectory, drive, environment);
    }

    /// <summary>Runs the program with no display to open its window on (DISPLAY and WAYLAND_DISPLAY unset).</summary>
    public static Task<Result> RunWithoutDisplayAsync(IEnumerable<string> arguments, TimeSpan timeout, string workingDirectory) =>
        RunAsync("dotnet", [DesktopAssembly(), .. arguments], null, timeout, workingDirectory, null, null);

    /// <summary>The program while it runs: its display, and the lines it has printed so far.</summary>
    public sealed class Running(string display)
    {
        private readonly List<string> _lines = [];
        private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Done)> _waiters = [];

        public string Display { get; } = display;

        /// <summary>The program's process id, to send it a signal.</summary>
        public int ProcessId { get; internal set; }

        /// <summary>What the program printed so far.</summary>
        public string Output
        {
            get
            {
                lock (_lines) return string.Join('\n', _lines);
            }
        }

        /// <summary>Completes with the first line (already printed or still to come) that matches.</summary>
        public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout)
        {
            var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_lines)
            {
                string? seen = _lines.FirstOrDefault(match);
                if (seen != null) return seen;
                _waiters.Add((match, done));
            }

            return await done.Task.WaitAsync(timeout);
        }

        internal void Add(string line)
        {
            lock (_lines)
            {
                _lines.Add(line);
                foreach (var w in _waiters.Where(w => w.Match(line)).ToList())
                {
                    w.Done.TrySetResult(line);
                    _waiters.Remove(w);
                }
            }
        }
    }

    private static async Task<Result> RunAsync(string program, IEnumerable<string> arguments, string? display, TimeSpan timeout, string workingDirectory, Func<Running, Task>? drive,
        IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
        };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        // The program sees only the display it is given; without one (xvfb-run sets its own) it sees none.
        if (display != null)
            start.Environment["DISPLAY"] = display;
        else
            start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");

        // Software GL renders with a few threads; no sound device is expected.
        start.Environment["LP_NUM_THREADS"] = "4";
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        var running = new Running(display ?? "");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            running.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        running.ProcessId = process.Id;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            Task exited = process.WaitForExitAsync(cts.Token);
            if (drive != null)
            {
                // A driver that fails ends the program rather than leaving it waiting for input.
                Task driving = drive(running);
                if (await Task.WhenAny(driving, exited) == driving && driving.IsFaulted)
                {
                    process.Kill(entireProcessTree: true);
                    await process.WaitForExitAsync();
                    throw new InvalidOperationException($"driving the window failed.\nstdout:\n{output}\nstderr:\n{errors}", driving.Exception!.InnerException);
                }
            }

            await exited;
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            throw new TimeoutException($"Orvane.Desktop did not finish within {timeout.TotalSeconds} s.\nstdout:\n{output}\nstderr:\n{errors}");
        }

        process.WaitForExit(); // flushes the redirected streams
        lock (output)
        lock (errors)
            return new Result(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>Orvane.Desktop.dll as built beside this test assembly (it is a project reference).</summary>
    public static string DesktopAssembly()
    {
        string here = Path.Combine(AppContext.BaseDirectory, "Orvane.Desktop.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Orvane.Desktop.runtimeconfig.json")))
            return here;
        throw new FileNotFoundException($"Orvane.Desktop.dll with its runtimeconfig.json is not in {AppContext.BaseDirectory}; build the solution first.");
    }

    private static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }
}
