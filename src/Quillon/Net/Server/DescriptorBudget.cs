using System.Runtime.InteropServices;

namespace Quillon.Net.Server;

/// <summary>
/// How many connections the process can still take before its file descriptors run low. Shared by every
/// listener in the process, since they draw on one limit. Only Linux reports its limit here; elsewhere
/// the budget is unbounded and only a failed accept pauses accepting.
/// </summary>
internal static class DescriptorBudget
{
    private const int RlimitNofile = 7;

    private static readonly Lazy<(long Limit, long InUse)> s_startup = new(ReadStartup, LazyThreadSafetyMode.ExecutionAndPublication);
    private static long s_connections;

    /// <summary>Connections open in the process, over all listeners.</summary>
    public static long Connections => Interlocked.Read(ref s_connections);

    /// <summary>True while one more connection leaves <paramref name="reserve"/> descriptors free.</summary>
    public static bool HasRoom(int reserve)
    {
        (long limit, long inUse) = s_startup.Value;
        return limit <= 0 || inUse + Connections + 1 + reserve <= limit;
    }

    public static void Opened() => Interlocked.Increment(ref s_connections);

    public static void Closed() => Interlocked.Decrement(ref s_connections);

    /// <summary>The soft limit and the descriptors open when the first listener started; (0, 0) when unknown.</summary>
    private static (long, long) ReadStartup()
    {
        if (!OperatingSystem.IsLinux())
            return (0, 0);
        try
        {
            if (getrlimit(RlimitNofile, out RLimit limit) != 0 || limit.Current > long.MaxValue)
                return (0, 0);
            long inUse = Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount();
            return ((long)limit.Current, inUse);
        }
        catch (Exception)
        {
            return (0, 0);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

#pragma warning disable SYSLIB1054 // The generated form needs unsafe code; this blittable call needs no marshalling.
    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
#pragma warning restore SYSLIB1054
}
