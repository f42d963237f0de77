using System.Diagnostics;
using System.Globalization;
using Orvane.Engine.Raylib;

namespace Orvane.Desktop;

/// <summary>Measures how fast the window draws the current screen when nothing holds it back to 60 fps, and
/// how much processor time and memory that takes.</summary>
public static class FrameBenchmark
{
    private const int Warmup = 30;

    public static string Run(WindowHost host, int frames)
    {
        ArgumentNullException.ThrowIfNull(host);
        for (int i = 0; i < Warmup; i++) host.RunFrame();
        var times = new double[frames];
        var watch = new Stopwatch();
        using var process = Process.GetCurrentProcess();
        TimeSpan cpuBefore = process.TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            host.RunFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        Array.Sort(times);
        double total = times.Sum();
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0} frames, {1} draw commands: {2:0} fps; frame time mean {3:0.00} ms, median {4:0.00} ms, 95th percentile {5:0.00} ms; processor time {6:0.0} ms per frame",
            frames,
            host.Engine.DrawList.Count,
            frames / (total / 1000),
            total / frames,
            times[frames / 2],
            times[Math.Min(frames - 1, (int)(frames * 0.95))],
            cpuMs) + string.Create(CultureInfo.InvariantCulture, $"\nresident memory {process.WorkingSet64 / (1024.0 * 1024.0):0} MB (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):0} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0):0} MB)")
            + Painting(host);
    }

    // How the frames were painted, and whether painting only what changed left the picture that painting
    // everything would have.
    private static string Painting(WindowHost host)
    {
        var presenter = host.Backend.Presenter;
        var (whole, partly) = presenter.Painted;
        var (pixels, largest) = presenter.CompareWithWholePaint();
        return string.Create(CultureInfo.InvariantCulture, $"\npainted whole {whole}, only where changed {partly}; against a whole painting {pixels} pixels differ (largest difference {largest})");
    }
}
