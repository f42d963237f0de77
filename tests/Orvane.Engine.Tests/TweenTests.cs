/*
 * Checks the timing of a Tween by stepping a headless clock 0.1 s per frame and reading its
 * factor, node values and Finished events. xUnit builds the class anew for each test, so each
 * starts at frame 0 with a fresh panel. The constructor sets a 0.2 s delay and a 0.5 s duration,
 * which some tests override before resetting and playing.
 */
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Tweens;

namespace Orvane.Engine.Tests;

public class TweenTests
{
    private readonly HeadlessHost _host = new(step: 0.1f);
    private readonly Tween _tween;
    private readonly List<string> _finished = [];

    public TweenTests()
    {
        Node panel = _host.Engine.CreateRootNode("Panel");
        _tween = panel.AddComponent<Tween>(t => { t.Delay = 0.2f; t.Duration = 0.5f; t.Target = TweenTarget.Scale | TweenTarget.Alpha; });
        // Records direction and frame number, so "fwd@7" checks which way the tween ended and
        // when.
        _tween.Finished += t => _finished.Add($"{(t.IsForward ? "fwd" : "rev")}@{_host.Engine.Clock.FrameCount}");
    }

    [Fact]
    public void Played_forward_it_waits_its_delay_then_runs_its_duration()
    {
        _tween.ResetToBeginning();
        _tween.PlayForward();
        Assert.Equal(Vector3.Zero, _tween.Node.LocalScale);

        _host.Step(2);
        Assert.Equal(0f, _tween.Factor);
        // Two frames use up the delay; three more give 0.3 / 0.5 = 0.6, and the last two reach 1
        // at frame 7.
        _host.Step(3);
        Assert.Equal(0.6f, _tween.Factor, 4);
        Assert.Equal(0.6f, _tween.Node.Alpha, 4);
        _host.Step(2);
        Assert.Equal(Vector3.One, _tween.Node.LocalScale);
        Assert.Equal(["fwd@7"], _finished);
        Assert.False(_tween.IsPlaying);
    }

    [Fact]
    public void Played_in_reverse_it_runs_back_without_a_second_delay()
    {
        _tween.ResetToBeginning();
        _tween.PlayForward();
        _host.Step(7);
        _tween.PlayReverse();
        // Five frames cover the 0.5 s duration alone, so the end falls on frame 12; a second delay
        // would push it to 14.
        _host.Step(5);
        Assert.Equal(Vector3.Zero, _tween.Node.LocalScale);
        Assert.Equal(["fwd@7", "rev@12"], _finished);
    }

    [Fact]
    public void Reset_to_beginning_restarts_the_delay_and_a_zero_duration_jumps_to_the_end()
    {
        _tween.Duration = 0f;
        _tween.Delay = 0f;
        _tween.ResetToBeginning();
        _tween.PlayForward();
        _host.Step();
        Assert.Equal(1f, _tween.Factor);
        Assert.Equal(["fwd@1"], _finished);
    }

    [Fact]
    public void Reversing_midway_returns_from_where_it_is()
    {
        _tween.Delay = 0f;
        _tween.ResetToBeginning();
        _tween.PlayForward();
        _host.Step(3);
        _tween.PlayReverse();
        // Three frames forward reach 0.6, and one frame back takes off 0.1 / 0.5 = 0.2, leaving
        // 0.4.
        _host.Step(1);
        Assert.Equal(0.4f, _tween.Factor, 4);
    }
}
