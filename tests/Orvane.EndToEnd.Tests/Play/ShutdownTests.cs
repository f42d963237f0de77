/*
 * Runs the program with its embedded server, sends it SIGTERM once the login screen is open, and
 * checks that it exits with code 0 in time and frees its port. The driver callback runs beside the
 * process and hands the gateway port and the stopwatch back through captured locals, which the
 * assertions read after the run has returned.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Orvane.EndToEnd.Tests.Window;

namespace Orvane.EndToEnd.Tests.Play;

/// <summary>Ending the program the way the system ends it (SIGTERM, as at log-out): it closes its window and
/// connections, stops the embedded server and exits by itself, leaving nothing listening.</summary>
public sealed partial class ShutdownTests
{
    [XvfbFact]
    public async Task A_terminate_signal_closes_the_window_stops_the_embedded_server_and_ends_the_process()
    {
        using var run = GameRun.Create("shutdown");
        int gatewayPort = 0;
        Stopwatch? sinceSignal = null;

        DesktopProcess.Result result = await DesktopProcess.RunAsync(
            ["--mute", "--gateway", "127.0.0.1:0"],
            TimeSpan.FromMinutes(2),
            run.Directory,
            async running =>
            {
                string gateway = await running.WaitForLineAsync(l => l.Contains("INFO gateway: ", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
                gatewayPort = int.Parse(GatewayPort().Match(gateway).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                await running.WaitForLineAsync(l => l.Contains("window open on the screen \"Login\"", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
                // Started before kill is launched, so the measured time covers the signal, the
                // shutdown and the final flush of the output.
                sinceSignal = Stopwatch.StartNew();
                using var kill = Process.Start("kill", ["-TERM", running.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                await kill.WaitForExitAsync();
            },
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = run.DataHome });

        string all = $"exit {result.ExitCode}\nstdout:\n{result.Output}\nstderr:\n{result.Errors}";
        Assert.True(result.ExitCode == 0, all);
        Assert.NotNull(sinceSignal);
        Assert.True(sinceSignal.Elapsed < TimeSpan.FromSeconds(10), $"{sinceSignal.Elapsed.TotalSeconds:0.0} s from the signal to the end\n{all}");
        Assert.Contains("window closed", result.Output, StringComparison.Ordinal);
        Assert.Contains("embedded server: stopped", result.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(run.DatabasePath), $"no database at {run.DatabasePath}\n{all}");

        // A refused connection raises SocketException. A listener that still accepts would raise
        // nothing, and a hang would raise TimeoutException, so both fail the test.
        using var client = new TcpClient();
        await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, gatewayPort).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [GeneratedRegex(@"gateway: 127\.0\.0\.1:(\d+)")]
    private static partial Regex GatewayPort();
}
