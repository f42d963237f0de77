/*
 * Checks when routines start, resume and end, and how work crosses from other threads into the
 * frame loop. The shared host advances 0.1 s a step, and Ticks writes the frame number beside each
 * entry, so the expected logs double as timetables. Most timing tests step once before starting a
 * routine, which is why their first entry is at frame 1. The last test uses a real-time host
 * instead, because it waits on an actual thread.
 */
using System.Collections;
using Orvane.Engine.Headless;
using Orvane.Engine.Routines;

namespace Orvane.Engine.Tests;

public class RoutineTests
{
    private readonly HeadlessHost _host = new(step: 0.1f);
    private readonly List<string> _log = [];
    private readonly Recorder _owner;

    public RoutineTests()
    {
        _owner = _host.Engine.CreateRootNode("Owner").AddComponent<Recorder>();
    }

    /// <summary>
    /// Logs a tick before each wait and "end" when resumed after the last one, so a count of 2
    /// gives two ticks and two waits. The same wait object is yielded on each pass.
    /// </summary>
    private IEnumerator Ticks(object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _log.Add($"tick{i}@{_host.Engine.Clock.FrameCount}");
            yield return wait;
        }
        _log.Add($"end@{_host.Engine.Clock.FrameCount}");
    }

    private IEnumerator HideOwnNode(Node node)
    {
        yield return null;
        node.SetActive(false);
    }

    [Fact]
    public void A_routine_that_deactivates_its_own_node_ends_and_the_others_still_run_that_frame()
    {
        Recorder other = _host.Engine.CreateRootNode("Other").AddComponent<Recorder>();
        _host.Step();
        // Started first on purpose: it hides its node during frame 2, while the other routine
        // still has to be resumed in that frame.
        Routine hiding = _owner.Run(HideOwnNode(_owner.Node));
        other.Run(Ticks(null, 2));
        _host.Step(3);
        Assert.False(hiding.IsRunning);
        Assert.Equal(["tick0@1", "tick1@2", "end@3"], _log);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_then_once_per_frame()
    {
        _host.Step();
        Routine r = _owner.Run(Ticks(null, 2));
        Assert.Equal(["tick0@1"], _log);
        _host.Step(3);
        Assert.Equal(["tick0@1", "tick1@2", "end@3"], _log);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// A frame adds 0.1 s times the scale, counted from frame 1. At scale 1, 0.3 s takes 3 frames
    /// and ends at 4; at 0.5 it takes 6 and ends at 7; at 2 a frame adds 0.2 s, so it takes 2 and
    /// ends at 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 4)]
    [InlineData(0.5f, 0.3f, 7)]
    [InlineData(2f, 0.3f, 3)]
    public void Scaled_waits_follow_the_time_scale(float timeScale, float seconds, int resumeFrame)
    {
        _host.Engine.Clock.TimeScale = timeScale;
        _host.Step();
        _owner.Run(Ticks(new WaitSeconds(seconds), 1));
        _host.Step(10);
        Assert.Equal(["tick0@1", $"end@{resumeFrame}"], _log);
    }

    [Fact]
    public void Real_waits_ignore_a_paused_clock()
    {
        _host.Engine.Clock.TimeScale = 0f;
        _host.Step();
        _owner.Run(Ticks(new WaitRealSeconds(0.2f), 1));
        _owner.Run(Ticks(new WaitSeconds(0.2f), 1));
        _host.Step(5);
        // Both routines log their first tick, but only the real wait ends: 0.2 s is two frames of
        // 0.1 s after frame 1. At scale 0 the other wait gains no time.
        Assert.Equal(["tick0@1", "tick0@1", "end@3"], _log);
    }

    [Fact]
    public void Deactivating_the_node_stops_its_routines_for_good()
    {
        _host.Step();
        Routine r = _owner.Run(Ticks(null, 10));
        _host.Step();
        _owner.Node.SetActive(false);
        // Reactivating before the next step must not revive the routine, so no third tick may
        // appear.
        _owner.Node.SetActive(true);
        _host.Step(3);
        Assert.False(r.IsRunning);
        Assert.Equal(["tick0@1", "tick1@2"], _log);
    }

    [Fact]
    public void Destroying_the_node_stops_its_routines()
    {
        _host.Step();
        Routine r = _owner.Run(Ticks(new WaitSeconds(0.2f), 10));
        _owner.Node.Destroy();
        _host.Step(5);
        Assert.False(r.IsRunning);
        Assert.Equal(["tick0@1"], _log);
    }

    [Fact]
    public void Stop_all_routines_ends_every_routine_of_the_component()
    {
        _host.Step();
        Routine a = _owner.Run(Ticks(null, 10));
        Routine b = _owner.Run(Ticks(new WaitSeconds(1f), 10));
        _owner.StopAllRoutines();
        _host.Step(3);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        // The two entries are the first ticks, which each routine logged as it was started.
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_a_nested_iterator_and_for_another_routine()
    {
        IEnumerator Outer()
        {
            _log.Add("outer");
            yield return Ticks(null, 1);
            _log.Add($"after-nested@{_host.Engine.Clock.FrameCount}");
            yield return _owner.Run(Ticks(new WaitFrames(2), 1));
            _log.Add($"after-routine@{_host.Engine.Clock.FrameCount}");
        }

        _host.Step();
        _owner.Run(Outer());
        _host.Step(6);
        // A nested iterator hands back in the frame it ends, so both entries are at 2. The
        // separate routine starts at 2 and waits two frames to end at 4, but the outer routine,
        // which was started earlier, goes on only in frame 5.
        Assert.Equal(["outer", "tick0@1", "end@2", "after-nested@2", "tick0@2", "end@4", "after-routine@5"], _log);
    }

    [Fact]
    public void A_routine_on_an_inactive_node_does_not_start()
    {
        _owner.Node.SetActive(false);
        // The caller still gets a Routine object, already not running, and the body is not entered
        // even as far as its first yield.
        Routine r = _owner.Run(Ticks(null, 1));
        Assert.False(r.IsRunning);
        Assert.Empty(_log);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_at_the_start_of_the_next_frame()
    {
        int ranOn = -1;
        var poster = new Thread(() => _host.Engine.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        poster.Join();
        Assert.Equal(-1, ranOn);
        _host.Step();
        // Posted work runs on the thread that calls Step, not on the one that posted it.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void A_real_time_host_waits_for_a_condition_set_by_another_thread_while_frames_run()
    {
        var host = HeadlessHost.RealTime();
        using var ready = new ManualResetEventSlim();
        bool flag = false;
        var worker = new Thread(() => { ready.Wait(); Volatile.Write(ref flag, true); });
        worker.Start();
        ready.Set();
        Assert.True(host.Driver.TryWaitUntil(() => Volatile.Read(ref flag), TimeSpan.FromSeconds(10)));
        worker.Join();
        // A condition that is not met in time gives false rather than an exception. Frames keep
        // running during these 50 ms, which is why the clock below must have reached at least 0.05
        // s.
        Assert.False(host.Driver.TryWaitUntil(static () => false, TimeSpan.FromMilliseconds(50)));
        Assert.InRange(host.Engine.Clock.UnscaledTime, 0.05, 10);
    }
}
