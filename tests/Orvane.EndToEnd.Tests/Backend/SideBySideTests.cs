/*
 * Pins down what SideBySide.Run owes its caller: results in job order whatever order the jobs
 * finish in, and failures gathered in one AggregateException after the other jobs have run.
 */
using Orvane.Engine.Raylib.Sprites;

namespace Orvane.EndToEnd.Tests.Backend;

public class SideBySideTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(200)]
    public void Every_result_comes_back_in_the_order_of_its_job(int count)
    {
        // The early jobs wait for the last one, so they finish after the later ones.
        using var last = new ManualResetEventSlim();
        var jobs = Enumerable.Range(0, count).Select(i => (Func<int>)(() =>
        {
            // With 200 jobs, jobs 0 to 3 block until job 199 sets the event. With one job, job 0
            // is itself the last and sets it. The timeout keeps a one-at-a-time run from hanging.
            if (i == count - 1) last.Set();
            else if (i < 4) last.Wait(TimeSpan.FromSeconds(10));
            return i * i;
        })).ToList();

        Assert.Equal(Enumerable.Range(0, count).Select(i => i * i), SideBySide.Run(jobs));
    }

    [Fact]
    public void Failing_jobs_come_out_together_after_the_others_ran()
    {
        int ran = 0;
        var jobs = Enumerable.Range(0, 10).Select(i => (Func<int>)(() =>
        {
            // Counted before the throw, so the failing jobs 3 and 7 are part of the expected 10.
            Interlocked.Increment(ref ran);
            return i % 4 == 3 ? throw new InvalidOperationException($"job {i}") : i;
        })).ToList();

        var error = Assert.Throws<AggregateException>(() => SideBySide.Run(jobs));

        Assert.Equal(["job 3", "job 7"], error.InnerExceptions.Select(e => e.Message).Order());
        Assert.Equal(10, ran);
    }
}
