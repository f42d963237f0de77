using System.Globalization;
using System.Text;

namespace Orvane.LoadTest;

/// <summary>
/// Processor time of the server's threads over the measured time, from /proc/PID/task/*/stat (Linux), grouped
/// by thread name without its trailing number ("gateway login 3" and "gateway login 0" are one group), with the
/// nice values the group's threads ran at. Elsewhere it reports nothing.
/// </summary>
internal sealed class ServerThreadCpu
{
    // The kernel counts processor time in clock ticks of 1/100 s on every common Linux build.
    private const double TicksPerSecond = 100;

    private readonly int _pid;
    private readonly Dictionary<int, ThreadSample> _before;

    public ServerThreadCpu(int pid)
    {
        _pid = pid;
        _before = Sample();
    }

    /// <summary>One line: the busiest groups first, each with its thread count, cores and nice values.</summary>
    public string Report(TimeSpan measured)
    {
        var after = Sample();
        if (after.Count == 0)
            return "server threads: not readable here";
        var groups = new Dictionary<string, (int Threads, long Ticks, SortedSet<int> Nice)>(StringComparer.Ordinal);
        foreach (var (tid, now) in after)
        {
            var ticks = now.Ticks - (_before.TryGetValue(tid, out var then) ? then.Ticks : 0);
            var name = now.Name.TrimEnd("0123456789".ToCharArray()).TrimEnd();
            var group = groups.GetValueOrDefault(name, (0, 0, new SortedSet<int>()));
            group.Nice.Add(now.Nice);
            groups[name] = (group.Threads + 1, group.Ticks + ticks, group.Nice);
        }
        var text = new StringBuilder("server threads, cores while measuring:");
        foreach (var (name, group) in groups.OrderByDescending(g => g.Value.Ticks).Take(8))
        {
            var cores = group.Ticks / TicksPerSecond / measured.TotalSeconds;
            text.Append(CultureInfo.InvariantCulture, $" {name} x{group.Threads} {cores:0.00} (nice {string.Join('/', group.Nice)});");
        }
        return text.ToString().TrimEnd(';');
    }

    private Dictionary<int, ThreadSample> Sample()
    {
        var samples = new Dictionary<int, ThreadSample>();
        var root = $"/proc/{_pid}/task";
        if (!Directory.Exists(root))
            return samples;
        foreach (var task in Directory.GetDirectories(root))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var open = stat.IndexOf('(', StringComparison.Ordinal);
                var close = stat.LastIndexOf(')');
                // The fields after the name: state is the first, utime the 12th, stime the 13th, nice the 17th.
                var fields = stat[(close + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                var nice = int.Parse(fields[16], CultureInfo.InvariantCulture);
                samples[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = new ThreadSample(stat[(open + 1)..close], ticks, nice);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // The thread ended while it was read.
            }
        }
        return samples;
    }

    private readonly record struct ThreadSample(string Name, long Ticks, int Nice);
}
