using System.Runtime.InteropServices;

namespace Quillon.Net.Server;

/// <summary>
/// Lowers the scheduling priority of the calling thread. On Linux, <see cref="Thread.Priority"/> changes nothing
/// for an ordinary user, so a thread that should give way to the network threads raises its own nice value,
/// which the kernel keeps per thread and lets any user raise (but not lower again).
/// </summary>
/// <remarks>A thread started by a thread with a raised nice value inherits it. A lowered thread must therefore
/// never be the one that starts a thread the game needs at full priority: no thread-pool work, no first
/// asynchronous socket operation, no first log line of an idle logger.</remarks>
public static class ThreadNice
{
    /// <summary>A nice value at which a thread gets about a tenth of the share of an ordinary thread under
    /// contention, and all the processor time nobody else wants.</summary>
    public const int Background = 10;

    private const int PrioProcess = 0;

    /// <summary>Sets the calling thread's nice value; false where the platform can't (then nothing changed).</summary>
    public static bool LowerCurrentThread(int nice)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            // Who 0 is the calling thread: Linux keeps the nice value per thread.
            return setpriority(PrioProcess, 0, nice) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The calling thread's nice value, or null where it can't be read.</summary>
    public static int? CurrentThreadNice()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // The fields after the command name (which may hold spaces) in brackets; the nice value is the 19th field.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

#pragma warning disable SYSLIB1054 // The generated form needs unsafe code; this blittable call needs no marshalling.
    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);
#pragma warning restore SYSLIB1054
}
