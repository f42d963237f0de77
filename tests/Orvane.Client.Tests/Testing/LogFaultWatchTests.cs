/*
 * Checks the watch that turns logged faults into test failures. A watch listens from its
 * construction to its Dispose, and Dispose throws if a fault was logged that nobody announced.
 * Faults reach it from the debug log, from the trace log, or through Note for lines of another
 * log. Given a host's fault list, it also makes the next frame throw.
 */
using Orvane.Engine.Headless;
using Orvane.Testing;
using Quillon.Log;
using Xunit;

namespace Orvane.Client.Tests.Testing;

public class LogFaultWatchTests
{
    /// <summary>
    /// Each row has a label for the failure message, an action that logs one line, and whether that
    /// line must fail the test. The last row is a warning like the first, so its text and not its
    /// level spares it.
    /// </summary>
    public static TheoryData<string, Action, bool> Lines => new()
    {
        { "a debug-log warning", () => DebugLog.Warning("the handler of \"x\" failed"), true },
        { "a trace-log error", () => TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_ERROR, "ClientSocket::Send failed", false), true },
        { "a debug-log line", () => DebugLog.Info("connected"), false },
        { "a trace-log information", () => TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, "listening", false), false },
        { "a trace-log debug line", () => TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_DEBUG, "frame", false), false },
        { "a received message", () => DebugLog.Warning("received [ResClientLogin] from server."), false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Warnings_and_errors_fail_the_test_and_other_lines_do_not(string kind, Action write, bool fails)
    {
        var watch = new LogFaultWatch().AllowReceivedLines();
        write();
        // Dispose is called through Record.Exception and not by a using, because its exception is
        // the result under test.
        var failure = Record.Exception(watch.Dispose);
        // The type test binds tighter than ==, so this reads fails == (failure is
        // UnexpectedFaultException).
        Assert.True(fails == failure is UnexpectedFaultException, $"{kind}: {failure}");
    }

    /// <summary>
    /// These lines carry no level, so the wording decides: "failed" and "could not be" count as
    /// faults, while a dropped connection or a refused login is ordinary play.
    /// </summary>
    [Theory]
    [InlineData("room 7/1: timer failed: System.InvalidOperationException", true)]
    [InlineData("room 7/1: game 3 could not be settled, no money moved: down", true)]
    [InlineData("room 7/1: seat 2: the connection dropped; the seat is kept for the rest of the game", false)]
    [InlineData("[peer] login refused: expired", false)]
    public void A_line_of_another_log_is_a_fault_when_it_tells_of_a_failure(string line, bool fails)
    {
        var watch = new LogFaultWatch();
        watch.Note("game log", line);
        Assert.Equal(fails, Record.Exception(watch.Dispose) is UnexpectedFaultException);
    }

    [Fact]
    public void An_announced_fault_passes_and_an_announced_fault_that_never_came_fails()
    {
        using (var watch = new LogFaultWatch())
        {
            // Expect covers the block and demands that a matching line comes. Allow only tolerates
            // one, so the "reads too slowly" line that never comes does no harm.
            using (watch.Expect("not a numeric IP address"))
                DebugLog.Warning("gateway address \"x\" is not a numeric IP address");
            watch.Allow("reads too slowly");
        }

        // Assert.Throws wants the exact type, so a missing announced fault is told apart from an
        // UnexpectedFaultException.
        var missing = Assert.Throws<InvalidOperationException>(() =>
        {
            using var watch = new LogFaultWatch();
            using (watch.Expect("packet error"))
            {
            }
        });
        Assert.Contains("packet error", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void On_the_headless_host_a_logged_fault_fails_the_next_frame_and_the_watch_stops_at_its_end()
    {
        var host = new HeadlessHost();
        var watch = new LogFaultWatch(host.Faults);
        host.Step();
        DebugLog.Warning("PokerEventManager: the handler of \"turn\" failed");
        // The warning itself doesn't throw where it is logged. The fault is kept and raised by the
        // next Step, so it surfaces in the test's own call.
        var failure = Assert.Throws<UnexpectedFaultException>(() => host.Step());
        Assert.Contains("the handler of \"turn\" failed", failure.Message, StringComparison.Ordinal);

        // Dispose doesn't raise the fault that the frame has already reported. The later warning
        // must go unheard, or the final Step would throw.
        watch.Dispose();
        DebugLog.Warning("after the test");
        host.Step();
    }
}
