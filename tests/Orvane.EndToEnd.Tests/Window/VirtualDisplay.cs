using System.Diagnostics;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>
/// An Xvfb server of its own for one test. Xvfb picks a free display number itself and reports it
/// when it is ready (-displayfd), so tests running beside other Xvfb users never race for a number
/// as <c>xvfb-run -a</c> can.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value, such as ":7".</summary>
    public string Display { get; }

    public static async Task<VirtualDisplay> StartAsync(string xvfb, TimeSpan timeout, string screen = "1280x720x24")
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"])
            start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException($"{xvfb} did not start");
        var errors = server.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            string? number = await server.StandardOutput.ReadLineAsync(cts.Token);
            if (string.IsNullOrWhiteSpace(number))
                throw new InvalidOperationException($"Xvfb ended without a display number: {await errors}");
            return new VirtualDisplay(server, ":" + number.Trim());
        }
        catch (OperationCanceledException)
        {
            server.Kill(entireProcessTree: true);
            server.Dispose();
            throw new TimeoutException($"Xvfb reported no display within {timeout.TotalSeconds} s");
        }
        catch
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill(entireProcessTree: true);
                _server.WaitForExit(5000);
            }
        }
        finally
        {
            _server.Dispose();
        }
    }
}
