using Xunit;

namespace Orvane.Client.Tests.Foundation;

public class RetryScheduleTests
{
    [Theory]
    // failed attempts so far, when the last one failed (seconds after the loss), when the next starts
    [InlineData(1, 0.0, 1.0)]
    [InlineData(2, 1.0, 3.0)]
    [InlineData(3, 3.0, 7.0)]
    [InlineData(4, 7.0, 15.0)]
    [InlineData(5, 15.0, 30.0)] // the wait of 16 s is cut to the end of the window
    [InlineData(3, 4.5, 8.5)] // a slow attempt: the wait counts from its failure
    [InlineData(5, 29.9, 30.0)]
    public void Waits_double_from_one_second_and_the_last_attempt_starts_at_the_end_of_the_window(int failed, double now, double next)
    {
        var schedule = new RetrySchedule();
        Assert.Equal(next, schedule.NextAttemptAt(100.0, failed, 100.0 + now)!.Value - 100.0, 6);
    }

    [Theory]
    [InlineData(6, 30.0)]
    [InlineData(2, 31.0)]
    public void Nothing_follows_once_the_window_is_used_up(int failed, double now) =>
        Assert.Null(new RetrySchedule().NextAttemptAt(0.0, failed, now));

    [Fact]
    public void A_zero_count_of_failures_has_no_wait() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RetrySchedule().WaitAfter(0));
}
