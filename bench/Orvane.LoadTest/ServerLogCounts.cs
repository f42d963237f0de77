/*
 * Tallies the events in a directory of server logs by searching each line for known phrases. Read
 * adds up the counts over the log files and then yields a heading and one line per kind; as an
 * iterator it does no work until the result is enumerated.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvane.LoadTest;

/// <summary>What the server's trace log says it did with connections and logins: each line counts once, a
/// summary line ("… and 8,412 more like it") counts its number.</summary>
internal static partial class ServerLogCounts
{
    /// <summary>
    /// Label for the report and phrase to look for, matched with exact case. The phrases have to
    /// agree with the wording of the server's log, or their count stays at zero. A line is tested
    /// against each phrase, so it can count under several labels.
    /// </summary>
    private static readonly (string Label, string Text)[] Kinds =
    [
        ("connections refused at accept", "refused"),
        ("closed for bad frames", "undecodable or unknown frames"),
        ("closed for a frame too long", "packet size overflow"),
        ("closed: not logged in in time", "closed: not logged in"),
        ("closed: unfinished frame held", "closed: an unfinished frame"),
        ("failed logins", "login failed"),
        ("  of them held back (no hash)", "held back"),
        ("  of them refused, login workers busy", "login workers are busy"),
        ("accepting paused", "paused: file descriptors"),
    ];

    [GeneratedRegex(@"… and ([\d,]+) more like it")]
    private static partial Regex Summary();

    public static IEnumerable<string> Read(string directory)
    {
        var counts = new long[Kinds.Length];
        long lines = 0;
        long bytes = 0;
        // A missing directory reports zeros instead of failing.
        var files = Directory.Exists(directory) ? Directory.GetFiles(directory, "*.log") : [];
        foreach (var file in files)
        {
            bytes += new FileInfo(file).Length;
            foreach (var line in File.ReadLines(file))
            {
                lines++;
                var match = Summary().Match(line);
                // A line ending in "… and 8,412 more like it" adds 8412 to its kinds, and an
                // ordinary line adds 1. AllowThousands is what lets the commas through.
                var weight = match.Success ? long.Parse(match.Groups[1].Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture) : 1;
                for (var k = 0; k < Kinds.Length; k++)
                {
                    if (line.Contains(Kinds[k].Text, StringComparison.Ordinal))
                        counts[k] += weight;
                }
            }
        }
        yield return $"server log: {files.Length} files, {bytes:N0} bytes, {lines:N0} lines";
        for (var k = 0; k < Kinds.Length; k++)
            yield return $"  {Kinds[k].Label}: {counts[k]:N0}";
    }
}
