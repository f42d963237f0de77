/*
 * Checks what happens when a callback run by the engine throws. Provoke installs a throwing
 * callback at a named site and runs frames, and Sites pairs that name with the text the reported
 * location must start with. By default a fault makes the frame throw UnexpectedFaultException;
 * inside an Expect scope with matching text, or with FailOnFault off, it is only recorded. Closing
 * an Expect scope that saw no matching fault throws as well.
 */
using System.Collections;
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Tweens;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

public class FaultSinkTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _node;

    public FaultSinkTests()
    {
        _node = _host.Engine.CreateRootNode("Spot");
        _node.Size = new Vector2(100, 40);
        _node.LocalPosition = new Vector3(200, 200, 0);
    }

    private static Exception Boom() => new InvalidOperationException("boom");

    /// <summary>
    /// The first string picks the case in Provoke, the second is the start of the fault's location.
    /// A new site needs both: without a case Provoke only steps, nothing throws and the tests fail.
    /// </summary>
    public static TheoryData<string, string> Sites => new()
    {
        { "click handler", "click handler of 'Spot'" },
        { "dispatched action", "dispatched action" },
        { "routine", "routine of Button on 'Spot'" },
        { "wait condition", "wait condition of Button" },
        { "tween finished", "tween finished handler on 'Spot'" },
        { "toggle handler", "value handler of toggle 'Spot'" },
        { "screen builder", "building the screen 'Broken'" },
    };

    private void Provoke(string site)
    {
        switch (site)
        {
            case "click handler":
                _node.AddComponent<Button>().AddListener(() => throw Boom());
                _host.Driver.Click(_node);
                break;
            case "dispatched action":
                _host.Engine.Dispatcher.Post(() => throw Boom());
                break;
            case "routine":
                _node.AddComponent<Button>().StartRoutine(Throwing());
                break;
            case "wait condition":
                _node.AddComponent<Button>().StartRoutine(WaitOn(() => throw Boom()));
                break;
            case "tween finished":
                var tween = _node.AddComponent<Tween>(t => { t.Duration = 0.05f; t.Target = TweenTarget.Alpha; });
                tween.Finished += _ => throw Boom();
                tween.PlayForward();
                break;
            case "toggle handler":
                _node.AddComponent<Toggle>().ValueChanged += _ => throw Boom();
                _host.Driver.Click(_node);
                break;
            case "screen builder":
                _host.Engine.Screens.Register("Broken", _ => throw Boom());
                _host.Engine.Screens.Load("Broken");
                break;
        }
        // Several frames, because some sites throw late: the routine must be resumed after its
        // yield and the tween must run out its 0.05 seconds.
        _host.Step(10);
    }

    private static IEnumerator Throwing()
    {
        // Yielding first puts the throw in the resumed part of the routine, not in its first
        // advance.
        yield return null;
        throw Boom();
    }

    private static IEnumerator WaitOn(Func<bool> condition)
    {
        // Here the condition throws, not the iterator body, so the fault is reported as a wait
        // condition and not as a routine.
        yield return new Routines.WaitUntil(condition);
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void An_unexpected_fault_fails_the_test_at_the_frame_it_happened(string site, string where)
    {
        var error = Assert.Throws<UnexpectedFaultException>(() => Provoke(site));
        EngineFault fault = Assert.Single(error.Faults);
        Assert.StartsWith(where, fault.Where, StringComparison.Ordinal);
        Assert.Equal("boom", fault.Error.Message);
        Assert.Contains(where, error.Message, StringComparison.Ordinal);
        // Reported once: the frames after it run clean.
        _host.Step(3);
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void An_expected_fault_is_kept_and_logged_and_the_frames_go_on(string site, string where)
    {
        // The log is static and outlives a test, so old lines could otherwise satisfy the search
        // below.
        Quillon.Log.DebugLog.Clear();
        using (ExpectedFault expected = _host.Faults.Expect(where))
        {
            Provoke(site);
            Assert.Single(expected.Seen);
        }
        Assert.Contains(Quillon.Log.DebugLog.Texts(), t => t.StartsWith(where, StringComparison.Ordinal) && t.Contains("boom", StringComparison.Ordinal));
        // Expecting a fault does not hide it: it still lands in Reported.
        Assert.Single(_host.Faults.Reported);
    }

    [Fact]
    public void A_fault_expected_elsewhere_still_fails_and_an_expectation_left_unmet_throws()
    {
        // This text does not match "dispatched action", so that fault still fails the frame. The
        // expectation stays open until the routine's fault meets it; otherwise leaving the block
        // would throw.
        using (_host.Faults.Expect("routine of"))
        {
            Assert.Throws<UnexpectedFaultException>(() => Provoke("dispatched action"));
            Provoke("routine");
        }

        ExpectedFault unmet = _host.Faults.Expect("click handler");
        // Disposed by hand, not by a using block, so that the exception can be caught and
        // inspected.
        var error = Assert.Throws<InvalidOperationException>(unmet.Dispose);
        Assert.Contains("\"click handler\" was expected", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fault_between_frames_fails_the_next_frame_and_a_lenient_host_only_keeps_it()
    {
        var button = _node.AddComponent<Button>();
        button.AddListener(() => throw Boom());
        // Runs the listener outside a frame. The exception does not leave Press; the next Step
        // raises it.
        button.Press();
        Assert.Throws<UnexpectedFaultException>(() => _host.Step());

        _host.Faults.FailOnFault = false;
        button.Press();
        _host.Step();
        // Failing a frame does not remove its fault from Reported, so the strict and the lenient
        // one add up to two.
        Assert.Equal(2, _host.Faults.Reported.Count);
    }
}
