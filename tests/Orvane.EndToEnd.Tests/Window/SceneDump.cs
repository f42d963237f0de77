/*
 * Turns printed scene trees into a lookup by node path: Parse matches each output line against
 * LinePattern, and the indexer serves the stored entries.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>Reads the lines of the program's <c>tree</c> step: path, widgets and the screen rectangle of each node.</summary>
public sealed partial class SceneDump
{
    private readonly Dictionary<string, Entry> _nodes = new(StringComparer.Ordinal);

    public sealed record Entry(string Path, string Widgets, float X, float Y, float Width, float Height)
    {
        /// <summary>
        /// The casts drop the fraction: X 10 with Width 5 gives 12, not 12.5.
        /// </summary>
        public (int X, int Y) Centre => ((int)(X + (Width / 2)), (int)(Y + (Height / 2)));
    }

    public static SceneDump Parse(string output)
    {
        var dump = new SceneDump();
        foreach (string line in output.Split('\n'))
        {
            Match m = LinePattern().Match(line.TrimEnd('\r'));
            // Tree lines come mixed with other program output, which is skipped here.
            if (!m.Success) continue;
            float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            // A path seen again replaces its earlier entry, so the last of several trees wins.
            dump._nodes[m.Groups["path"].Value] = new Entry(m.Groups["path"].Value, m.Groups["widgets"].Value, F("x"), F("y"), F("w"), F("h"));
        }

        return dump;
    }

    public int Count => _nodes.Count;

    public Entry this[string path] => _nodes.TryGetValue(path, out var e)
        ? e
        : throw new KeyNotFoundException($"'{path}' is not in the scene dump ({_nodes.Count} nodes)");

    /// <summary>
    /// The widgets group keeps its leading space: "A/B [Toggle on] (10,20 30x40)" yields " [Toggle
    /// on]".
    /// </summary>
    [GeneratedRegex(@"^(?<path>\S+)(?<widgets>( \[[^\]]*\])*) \((?<x>-?[\d.]+),(?<y>-?[\d.]+) (?<w>[\d.]+)x(?<h>[\d.]+)\)$")]
    private static partial Regex LinePattern();
}
