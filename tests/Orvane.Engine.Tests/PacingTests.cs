/*
 * Checks how frames are spaced and how a sleeping loop is woken. FramePacer and SteadyFrameTimer
 * read a fake clock that moves only on Advance, so the expected slots and deltas are exact. xUnit
 * builds a new instance for each test, so no clock is shared between tests. The last test leaves
 * that clock aside and follows a wake from the engine's event to the posted work that Step runs.
 */
using Microsoft.Extensions.Time.Testing;
using Orvane.Engine.Headless;
using Orvane.Engine.Pacing;

namespace Orvane.Engine.Tests;

public class PacingTests
{
    private readonly FakeTimeProvider _time = new();

    [Fact]
    public void Frames_start_on_a_steady_beat_and_a_late_loop_does_not_run_to_catch_up()
    {
        // 50 frames a second make a slot of 1000 / 50 = 20 ms, and the first slot is due at once.
        var pacer = new FramePacer(50, _time);
        Assert.Equal(TimeSpan.Zero, pacer.Remaining());
        pacer.WaitForSlot();
        Assert.Equal(TimeSpan.FromMilliseconds(20), pacer.Remaining());

        _time.Advance(TimeSpan.FromMilliseconds(15));
        Assert.Equal(TimeSpan.FromMilliseconds(5), pacer.Remaining());
        _time.Advance(TimeSpan.FromMilliseconds(5));
        pacer.WaitForSlot();
        // The beat holds: the next slot is 20 ms after the last, not after the moment the wait ended.
        _time.Advance(TimeSpan.FromMilliseconds(3));
        Assert.Equal(TimeSpan.FromMilliseconds(17), pacer.Remaining());

        // Half a second late: one frame now, the next a whole slot later.
        _time.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal(TimeSpan.Zero, pacer.Remaining());
        pacer.WaitForSlot();
        // The clock stands at 15 + 5 + 3 + 500 = 523 ms and the slot was due at 40 ms. The beat
        // restarts from here, so the next slot is at 543 ms and the missed ones are dropped.
        Assert.Equal(TimeSpan.FromMilliseconds(20), pacer.Remaining());
    }

    [Fact]
    public void A_wake_ends_the_wait_at_once_and_an_unpaced_loop_never_waits()
    {
        var pacer = new FramePacer(1, _time);
        pacer.WaitForSlot();
        Assert.Equal(TimeSpan.FromSeconds(1), pacer.Remaining());
        // From another thread, before or during the wait: the (real) wait returns at once.
        var waker = new Thread(pacer.Wake);
        waker.Start();
        waker.Join();
        pacer.Wake();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        pacer.WaitForSlot();
        // The slot is 1 s long and the fake clock stands still, so a wait under 0.9 s shows that a
        // wake given beforehand is remembered.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(0.9), $"waited {clock.Elapsed}");

        var unpaced = new FramePacer(0, _time);
        unpaced.WaitForSlot();
        Assert.Equal(TimeSpan.Zero, unpaced.Remaining());
    }

    [Fact]
    public void The_frame_timer_reports_the_time_between_frame_starts_capped()
    {
        var timer = new SteadyFrameTimer(_time);
        Assert.Equal(0f, timer.NextFrameDelta());
        _time.Advance(TimeSpan.FromMilliseconds(16));
        Assert.Equal(0.016f, timer.NextFrameDelta(), 4);
        _time.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(SteadyFrameTimer.MaxDelta, timer.NextFrameDelta());
    }

    [Fact]
    public void A_frame_request_from_any_thread_wakes_the_host_and_is_taken_once()
    {
        var host = new HeadlessHost();
        int wakes = 0;
        host.Engine.WakeRequested += () => Interlocked.Increment(ref wakes);
        var network = new Thread(host.Engine.RequestFrame);
        network.Start();
        network.Join();
        Assert.Equal(1, wakes);
        Assert.True(host.Engine.TakeFrameRequest());
        Assert.False(host.Engine.TakeFrameRequest());

        bool ran = false;
        host.Engine.Dispatcher.Post(() => ran = true);
        // Post raises the wake event too but leaves no frame request behind; the work itself waits
        // for Step.
        Assert.Equal(2, wakes);
        Assert.False(host.Engine.TakeFrameRequest());
        host.Step();
        Assert.True(ran);
    }
}
