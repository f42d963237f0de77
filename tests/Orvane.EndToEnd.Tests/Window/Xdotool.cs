/*
 * Runs one xdotool command line to its end and returns its trimmed output, turning a timeout or a
 * non-zero exit code into an exception.
 */
using System.Diagnostics;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>Runs xdotool against a display, as a person's mouse and keyboard would act on the window.</summary>
public static class Xdotool
{
    public static async Task<string> RunAsync(string display, TimeSpan timeout, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        // Set for the child process only, so tests on different displays don't disturb each other.
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        // Both streams are drained while the process runs; a full pipe would block it and the wait
        // below would time out.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process only releases the handle, so the running program must be killed
            // explicitly.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} took longer than {timeout.TotalSeconds} s");
        }

        if (process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({process.ExitCode}): {await errors}{await output}");
        return (await output).Trim();
    }
}
