/*
 * Sorts a Linux process's resident memory into four kinds by reading the kernel's list of its
 * mappings. Read goes through the text line by line: a header line sets the kind and size of the
 * current mapping, and the Rss line that follows is added to that kind. Describe turns the result,
 * or its absence, into one line for the report.
 */
using System.Globalization;

namespace Orvane.LoadTest;

/// <summary>Where a process's resident memory lies, from <c>/proc/PID/smaps</c>: file-backed mappings
/// (code, data files), the native heap, thread stacks, and other anonymous mappings (the collector's
/// regions, malloc arenas, the runtime's own).</summary>
internal sealed record MemoryMap(long FileBacked, long NativeHeap, long Stacks, long Anonymous, IReadOnlyList<(long Rss, long Size)> LargestAnonymous)
{
    public long Total => FileBacked + NativeHeap + Stacks + Anonymous;

    /// <summary>The map of <paramref name="pid"/>, or null where /proc can't be read.</summary>
    public static MemoryMap? Read(int pid)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines($"/proc/{pid}/smaps");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No such file on other systems, or a process that has ended or belongs to someone
            // else: the report does without the map.
            return null;
        }
        long file = 0, heap = 0, stacks = 0, anonymous = 0;
        var anonymousMappings = new List<(long Rss, long Size)>();
        // Kind and size carry over from a mapping's header to the Rss line below it.
        string kind = "";
        long size = 0;
        foreach (var line in lines)
        {
            // A header starts with an address range such as "7f10a000-7f10c000". The dash is
            // needed as well as the hex digit, because field names such as "Anonymous:" also start
            // with one.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                // At most six pieces: range, permissions, offset, device, inode and the name. The
                // limit keeps a path with spaces whole, and an unnamed mapping yields only five.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                size = long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) -
                       long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var name = parts.Length > 5 ? parts[5].Trim() : "";
                // The stack case has to stand before the general bracket case, which would
                // otherwise count "[stack]" as anonymous. Other bracketed names, such as "[vdso]",
                // do count as anonymous.
                kind = name switch
                {
                    "[heap]" => "heap",
                    "" => "anon",
                    _ when name.StartsWith("[stack", StringComparison.Ordinal) => "stack",
                    _ when name.StartsWith('[') => "anon",
                    _ => "file",
                };
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal))
                continue;
            // "Rss:   132 kB" becomes 132 * 1024 = 135168 bytes.
            var rss = long.Parse(line.AsSpan(4).Trim().TrimEnd(" kB"), CultureInfo.InvariantCulture) * 1024;
            switch (kind)
            {
                case "file": file += rss; break;
                case "heap": heap += rss; break;
                case "stack": stacks += rss; break;
                default:
                    // A thread's stack is an anonymous mapping of its reserved size with a guard page below it.
                    if (size is 1536 * 1024 or 1536 * 1024 + 4096)
                        stacks += rss;
                    else
                    {
                        anonymous += rss;
                        anonymousMappings.Add((rss, size));
                    }
                    break;
            }
        }
        // Largest resident size first, so that the six kept below are the biggest.
        anonymousMappings.Sort((a, b) => b.Rss.CompareTo(a.Rss));
        return new MemoryMap(file, heap, stacks, anonymous, anonymousMappings.Take(6).ToArray());
    }

    public static string Describe(MemoryMap? map)
    {
        if (map is null)
            return "no /proc map";
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        var largest = string.Join(", ", map.LargestAnonymous.Select(m => $"{Mb(m.Rss)} of {Mb(m.Size)}"));
        return $"file-backed {Mb(map.FileBacked)} MB, native heap {Mb(map.NativeHeap)} MB, thread stacks {Mb(map.Stacks)} MB, " +
               $"other anonymous {Mb(map.Anonymous)} MB (largest, MB resident of mapped: {largest})";
    }
}
