using System.Globalization;

namespace Orvane.LoadTest;

/// <summary>How many abusive clients run beside the players: "idle=N,flood=N,guess=N", and optionally
/// "nice=N", the nice value of their process (Linux), so that on one machine they take only the processor
/// time the players and the server leave, as clients on other machines would.</summary>
/// <remarks>"sched=idle" runs their process under the idle scheduling policy instead (Linux): it gets a core only
/// when no other thread wants it and gives it up the moment one does, which stands closer for clients on other
/// machines than a nice value, whose threads keep a core until their slice ends.</remarks>
internal sealed record AbuseOptions(int Idle, int Flood, int Guess, int Nice = 0, bool SchedIdle = false, string? Cpus = null)
{
    public bool Any => Idle > 0 || Flood > 0 || Guess > 0;

    /// <summary>The options as <see cref="Parse"/> reads them.</summary>
    public string ToText() => string.Create(CultureInfo.InvariantCulture, $"idle={Idle},flood={Flood},guess={Guess},nice={Nice}{(SchedIdle ? ",sched=idle" : "")}{(Cpus is null ? "" : ",cpus=" + Cpus)}");

    public static AbuseOptions Parse(string text)
    {
        int idle = 0, flood = 0, guess = 0, nice = 0;
        var schedIdle = false;
        string? cpus = null;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part == "sched=idle")
            {
                schedIdle = true;
                continue;
            }
            if (part.StartsWith("cpus=", StringComparison.Ordinal))
            {
                cpus = CpuRange(part["cpus=".Length..]);
                continue;
            }
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? part : part[..eq];
            var valueText = eq < 0 ? "" : part[(eq + 1)..];
            if (!int.TryParse(valueText, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > 10_000)
                throw new ArgumentException($"--abuse: \"{part}\" needs a count from 0 to 10000, as in idle=500");
            switch (name)
            {
                case "idle": idle = value; break;
                case "flood": flood = value; break;
                case "guess": guess = value; break;
                case "nice" when value <= 19: nice = value; break;
                case "nice": throw new ArgumentException($"--abuse: \"{part}\" needs a nice value from 0 to 19");
                default: throw new ArgumentException($"--abuse: unknown kind \"{name}\" (idle, flood, guess, nice, sched=idle or cpus=A-B)");
            }
        }
        return new AbuseOptions(idle, flood, guess, nice, schedIdle, cpus);
    }

    // One range of processor numbers, "A-B" or "A": the list separator is taken by the kinds.
    private static string CpuRange(string text)
    {
        var bounds = text.Split('-');
        if (bounds.Length is < 1 or > 2 || bounds.Any(b => !int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 1023))
            throw new ArgumentException($"--abuse: \"cpus={text}\" needs processor numbers as in cpus=0-7");
        return text;
    }
}
