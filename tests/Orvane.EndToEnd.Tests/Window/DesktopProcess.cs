using System.Diagnostics;
using System.Text;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>Starts the built Orvane.Desktop under <c>xvfb-run -a</c> and collects what it prints.</summary>
public static class DesktopProcess
{
    /// <summary>The full path of xvfb-run, or null when it is not on the PATH.</summary>
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>The X server that xvfb-run wraps (same package); used directly so a free display is picked without races.</summary>
    public static string? Xvfb { get; } = FindOnPath("Xvfb");

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the program on a virtual display of its own (Xvfb directly, or xvfb-run -a where Xvfb is not on the PATH).</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> arguments, TimeSpan timeout, string workingDirectory)
    {
        if (Xvfb == null)
            return await RunAsync(XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed"), ["-a", "-s", "-screen 0 1280x720x24", "dotnet", DesktopAssembly(), .. arguments], null, timeout, workingDirectory);
        using var display = await VirtualDisplay.StartAsync(Xvfb, TimeSpan.FromSeconds(30));
        return await RunAsync("dotnet", [DesktopAssembly(), .. arguments], display.Display, timeout, workingDirectory);
    }

    private static async Task<Result> RunAsync(string program, IEnumerable<string> arguments, string? display, TimeSpan timeout, string workingDirectory)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
        };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        // Software GL renders with a few threads; no sound device is expected.
        start.Environment["LP_NUM_THREADS"] = "4";

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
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
