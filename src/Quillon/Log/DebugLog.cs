namespace Quillon.Log;

/// <summary>
/// The program's debug log, with an information and a warning level. Every entry goes to the
/// console with a time stamp (unless <see cref="ConsoleEnabled"/> is off), into a bounded ring of
/// the latest entries that tests read with <see cref="Snapshot"/>, and to <see cref="Written"/>.
/// Safe to call from any thread; it never throws to the caller.
/// </summary>
public static class DebugLog
{
    /// <summary>How many of the latest entries the ring keeps.</summary>
    public const int Capacity = 4096;

    private static readonly object s_lock = new();
    private static readonly DebugLogEntry[] s_ring = new DebugLogEntry[Capacity];
    private static int s_next;
    private static int s_count;
    private static volatile bool s_console = true;

    /// <summary>Raised for each entry, on the thread that wrote it, after it is in the ring.</summary>
    public static event Action<DebugLogEntry>? Written;

    /// <summary>Whether entries are also written to the console; on by default.</summary>
    public static bool ConsoleEnabled
    {
        get => s_console;
        set => s_console = value;
    }

    public static void Info(string text) => Write(DebugLogLevel.Info, text);

    public static void Warning(string text) => Write(DebugLogLevel.Warning, text);

    /// <summary>The entries in the ring, oldest first.</summary>
    public static IReadOnlyList<DebugLogEntry> Snapshot()
    {
        lock (s_lock)
        {
            var entries = new DebugLogEntry[s_count];
            int start = (s_next - s_count + Capacity) % Capacity;
            for (int i = 0; i < s_count; i++)
                entries[i] = s_ring[(start + i) % Capacity];
            return entries;
        }
    }

    /// <summary>The texts of the entries in the ring, oldest first.</summary>
    public static IReadOnlyList<string> Texts() => [.. Snapshot().Select(e => e.Text)];

    /// <summary>Empties the ring.</summary>
    public static void Clear()
    {
        lock (s_lock)
        {
            Array.Clear(s_ring);
            s_next = 0;
            s_count = 0;
        }
    }

    private static void Write(DebugLogLevel level, string text)
    {
        var entry = new DebugLogEntry(DateTime.UtcNow, level, text ?? string.Empty);
        lock (s_lock)
        {
            s_ring[s_next] = entry;
            s_next = (s_next + 1) % Capacity;
            if (s_count < Capacity)
                s_count++;
        }

        if (s_console)
        {
            try
            {
                Console.Out.WriteLine(entry.ToString());
            }
#pragma warning disable CA1031 // A closed or broken console must not take the caller down.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }

        Action<DebugLogEntry>? written = Written;
        if (written is null)
            return;
        foreach (Action<DebugLogEntry> listener in written.GetInvocationList().Cast<Action<DebugLogEntry>>())
        {
            try
            {
                listener(entry);
            }
#pragma warning disable CA1031 // A failing listener must not break the code that logs.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }
    }
}
