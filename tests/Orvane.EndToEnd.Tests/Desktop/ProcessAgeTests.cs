/*
 * Checks how ProcessAge works out how long a process has been running from two texts, a stat line
 * and an uptime line, and that malformed texts are refused. TryParse is fed fixed texts, while Now
 * is compared with the start time that System.Diagnostics reports for the test process.
 */
using System.Diagnostics;
using Orvane.Desktop.Startup;

namespace Orvane.EndToEnd.Tests.Desktop;

public class ProcessAgeTests
{
    // The fields after the name, from the state (field 3) to the start time in ticks (field 22) and a few more.
    private const string Fields = "S 1 24856 8631 0 -1 4194304 101 0 0 0 0 0 0 0 20 0 1 0 151667 3133440 394 0";

    /// <summary>
    /// Start tick 151667 is 1516.67 s after boot, so an uptime of 1520.68 s gives 4.01 s, or 4010
    /// ms. The name may itself hold spaces and parentheses, so the fields count from the last
    /// closing one. An uptime of 1516.00 would give -0.67 s and must come out as 0.
    /// </summary>
    [Theory]
    [InlineData("24901 (cat) " + Fields, "1520.68 21173.43", 4010)]
    [InlineData("24901 (a) b (c) " + Fields, "1520.68 21173.43", 4010)]
    [InlineData("24901 (Orvane.Desktop) " + Fields, "1516.67 21173.43", 0)]
    [InlineData("24901 (cat) " + Fields, "1516.00 21173.43\n", 0)]
    public void The_age_is_the_time_since_boot_less_the_start_in_hundredths(string stat, string uptime, int expectedMs)
    {
        Assert.True(ProcessAge.TryParse(stat, uptime, out TimeSpan age));
        Assert.Equal(expectedMs, (int)Math.Round(age.TotalMilliseconds));
    }

    /// <summary>
    /// The rows fail in turn on a name without parentheses, too few fields to reach the start time,
    /// a negative start time, an empty uptime and an uptime that is not a number.
    /// </summary>
    [Theory]
    [InlineData("24901 cat S 1 2 3", "1520.68 21173.43")]
    [InlineData("24901 (cat) S 1 24856 8631 0 -1", "1520.68 21173.43")]
    [InlineData("24901 (cat) S 1 24856 8631 0 -1 4194304 101 0 0 0 0 0 0 0 20 0 1 0 -5 3133440", "1520.68 21173.43")]
    [InlineData("24901 (cat) " + Fields, "")]
    [InlineData("24901 (cat) " + Fields, "up 3 days")]
    public void Texts_not_as_expected_give_no_age(string stat, string uptime)
    {
        Assert.False(ProcessAge.TryParse(stat, uptime, out _));
    }

    [Fact]
    public void The_age_agrees_with_the_process_start_time_within_the_clock_tick()
    {
        using var process = Process.GetCurrentProcess();
        TimeSpan fromProcess = DateTime.Now - process.StartTime;
        TimeSpan age = ProcessAge.Now();
        // The age is read after fromProcess, so it may be larger by the time between the two
        // reads; the upper margin is therefore the wider one.
        Assert.InRange(age, fromProcess - TimeSpan.FromMilliseconds(100), fromProcess + TimeSpan.FromMilliseconds(500));
    }
}
