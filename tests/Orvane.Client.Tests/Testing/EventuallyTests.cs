/*
 * Exercises the polling waits that other tests use in place of fixed sleeps. Each form takes a
 * probe and a description: True waits for a bool, Get for a non-null value, the Async forms do so
 * without blocking, and Within reports the outcome as a bool. The tests cover the ways a wait can
 * end: the probe succeeds, the time runs out, or the probe throws.
 */
using Orvane.Testing;
using Xunit;

namespace Orvane.Client.Tests.Testing;

public class EventuallyTests
{
    /// <summary>
    /// The limit for waits meant to run out. It appears in the expected messages as 0.03 s, so
    /// changing it means changing them too.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(30);

    [Fact]
    public async Task A_condition_made_true_by_another_thread_ends_each_form_of_the_wait()
    {
        using var go = new ManualResetEventSlim();
        var value = 0;
        // The worker writes from its own thread, hence the Volatile pair: the polling loop has to
        // see the new value.
        var worker = new Thread(() => { go.Wait(); Volatile.Write(ref value, 1); });
        worker.Start();
        go.Set();
        Eventually.True(() => Volatile.Read(ref value) == 1, "the worker's write");
        worker.Join();

        // After the Join the value is certainly 1, so the remaining forms can't fail through
        // thread timing. For Get, null means "not yet".
        Assert.Equal("ready", Eventually.Get(() => Volatile.Read(ref value) == 1 ? "ready" : null, "a value"));
        await Eventually.TrueAsync(() => Volatile.Read(ref value) == 1, "the worker's write");
        await Eventually.TrueAsync(() => Task.FromResult(Volatile.Read(ref value) == 1), "the worker's write");
        Assert.Equal("ready", await Eventually.GetAsync(() => Task.FromResult<string?>("ready"), "a value"));
    }

    [Fact]
    public void A_step_runs_between_polls_until_the_condition_holds()
    {
        var steps = 0;
        Eventually.True(() => steps == 3, "three steps", step: () => steps++);
        // Exactly 3 shows that no further step runs once the condition holds.
        Assert.Equal(3, steps);
    }

    [Fact]
    public async Task A_time_out_names_what_was_awaited_and_what_was_seen()
    {
        var sync = Assert.Throws<TimeoutException>(() => Eventually.True(() => false, "the door to open", Short, seen: () => "closed"));
        Assert.Equal("timed out after 0.03 s waiting for the door to open; seen: closed", sync.Message);

        var async = await Assert.ThrowsAsync<TimeoutException>(() => Eventually.GetAsync(() => Task.FromResult<string?>(null), "a reply", Short));
        // Without a seen callback the message ends after the description, with no "; seen:" part.
        Assert.Equal("timed out after 0.03 s waiting for a reply", async.Message);

        Assert.False(Eventually.Within(Short, () => false));
        Assert.True(Eventually.Within(Short, () => true));
    }

    [Fact]
    public void A_probe_that_throws_ends_the_wait_with_its_own_failure()
    {
        // The probe's exception comes out unchanged and isn't retried until the limit or wrapped
        // in a TimeoutException, so the real cause stays visible.
        var error = Assert.Throws<InvalidOperationException>(() =>
            Eventually.True(() => throw new InvalidOperationException("the peer went away"), "a frame"));
        Assert.Equal("the peer went away", error.Message);
    }
}
