using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Orvane.Desktop.Startup;

/// <summary>
/// How long ago the process started, for the start-up log line. On Linux it is read from /proc (the kernel's
/// start time of the process, in clock ticks since boot, against the time since boot), which spares the window
/// System.Diagnostics.Process and the assemblies it brings, half a megabyte that would stay resident for one line.
/// </summary>
public static class ProcessAge
{
    // The kernel gives times to user space in USER_HZ ticks, 100 a second on every architecture .NET runs on.
    private const double TicksPerSecond = 100;

    // Fields counted from 1 as in proc(5); the text after the command name starts at field 3, the state.
    private const int FirstFieldAfterName = 3;
    private const int StartTimeField = 22;

    /// <summary>Wall time since the process started.</summary>
    public static TimeSpan Now()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (TryParse(File.ReadAllText("/proc/self/stat"), File.ReadAllText("/proc/uptime"), out TimeSpan age))
                    return age;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No /proc to read: ask the process object instead.
            }
        }

        return FromProcess();
    }

    /// <summary>The age from the texts of /proc/self/stat and /proc/uptime; false when either is not as expected.</summary>
    internal static bool TryParse(string stat, string uptime, out TimeSpan age)
    {
        ArgumentNullException.ThrowIfNull(stat);
        ArgumentNullException.ThrowIfNull(uptime);
        age = default;
        // The command name is in parentheses and may hold spaces and parentheses of its own.
        int nameEnd = stat.LastIndexOf(')');
        if (nameEnd < 0)
            return false;
        string[] fields = stat[(nameEnd + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int start = StartTimeField - FirstFieldAfterName;
        if (fields.Length <= start || !ulong.TryParse(fields[start], NumberStyles.None, CultureInfo.InvariantCulture, out ulong startTicks))
            return false;
        string sinceBootText = uptime.Split(' ', 2)[0];
        if (!double.TryParse(sinceBootText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double sinceBoot))
            return false;
        age = TimeSpan.FromSeconds(Math.Max(0, sinceBoot - startTicks / TicksPerSecond));
        return true;
    }

    // Apart, and never inlined, so that only a system without /proc loads System.Diagnostics.Process.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TimeSpan FromProcess()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }
}
