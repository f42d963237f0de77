/*
 * Checks the two stages that decide whether a frame reaches the screen. DrawListComparer sorts the
 * difference between two draw lists into none, progress or visible, and PresentGate turns that
 * into a decision using the time since it last showed a frame. The constructor builds one small
 * screen and steps once, so a draw list exists before a test changes anything. A caller asks
 * ShouldShow first and calls MarkShown only when it answers yes, because later frames are compared
 * with the one marked.
 */
using System.Collections;
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Rendering;
using Orvane.Engine.Routines;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

/// <summary>The window shows a frame only when it looks different from the one on screen.</summary>
public class PresentGateTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _screen;
    private readonly Label _label;
    private readonly Image _bar;
    private readonly Node _card;

    public PresentGateTests()
    {
        _screen = _host.Engine.CreateRootNode("Screen");
        _screen.Size = new Vector2(1280, 720);
        _screen.Pivot = Vector2.Zero;
        _label = _screen.Child("Seconds", 100, 100, 80, 40).AddComponent<Label>(l => l.Text = "20");
        _bar = _screen.Child("Bar", 640, 600, 300, 10).AddComponent<Image>(i =>
        {
            i.Sprite = _host.Engine.Resources.LoadSprite("UI/white");
            i.FillMethod = FillMethod.Horizontal;
        });
        _card = _screen.Child("Card", 640, 360, 80, 120);
        _card.AddComponent<Box>();
        _host.Step();
    }

    /// <summary>
    /// Progress is the result only when a partly filled bar is the sole thing that changed. Any
    /// other visible change alongside it raises the result to Visible, and so does the bar's first
    /// step away from its initial fill.
    /// </summary>
    public static TheoryData<string, DrawChange> Changes => new()
    {
        { "nothing", DrawChange.None },
        { "a move of a thousandth of a pixel", DrawChange.None },
        { "a move of half a pixel", DrawChange.Visible },
        { "a turn of a degree", DrawChange.Visible },
        { "a new text", DrawChange.Visible },
        { "the same text in a new string", DrawChange.None },
        { "a fade", DrawChange.Visible },
        { "a node shown", DrawChange.Visible },
        { "a bar drained a little", DrawChange.Progress },
        { "a bar drained and a card moved", DrawChange.Visible },
        { "a bar starting to drain", DrawChange.Visible },
        { "a bar drained by less than half a pixel", DrawChange.None },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_compared_with_the_one_shown(string change, DrawChange expected)
    {
        // These cases need a bar that is already partly drained in the shown frame. Without this
        // step the change would count as starting to drain, which is Visible.
        if (change is "a bar drained a little" or "a bar drained and a card moved" or "a bar drained by less than half a pixel")
        {
            _bar.FillAmount = 0.8f;
            _host.Step();
        }
        // The engine refills the same DrawList object on each step, so the shown frame has to be
        // copied; otherwise the list would be compared with itself.
        var shown = new DrawList();
        _host.Engine.DrawList.CopyTo(shown);

        switch (change)
        {
            case "nothing": break;
            case "a move of a thousandth of a pixel": _card.LocalPosition += new Vector3(0.001f, 0, 0); break;
            case "a move of half a pixel": _card.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "a turn of a degree": _card.LocalEulerAngles = new Vector3(0, 0, 1); break;
            case "a new text": _label.Text = "19"; break;
            // Building the string from characters gives a different object with equal contents, so
            // the result can't rest on reference equality.
            case "the same text in a new string": _label.Text = new string(['2', '0']); break;
            case "a fade": _card.Alpha = 0.9f; break;
            case "a node shown": _screen.Child("Extra", 10, 10, 10, 10).AddComponent<Box>(); break;
            // 0.01 of 300 pixels is 3 pixels, well above the half pixel that still counts as no
            // change.
            case "a bar drained a little": _bar.FillAmount = 0.79f; break;
            case "a bar drained and a card moved": _bar.FillAmount = 0.79f; _card.LocalPosition += Vector3.UnitY; break;
            case "a bar starting to drain": _bar.FillAmount = 0.99f; break;
            // 300 pixels wide: a thousandth is 0.3 of a pixel.
            case "a bar drained by less than half a pixel": _bar.FillAmount = 0.799f; break;
        }
        _host.Step();

        Assert.Equal(expected, DrawListComparer.Compare(shown, _host.Engine.DrawList));
    }

    [Fact]
    public void The_gate_shows_the_first_frame_then_only_changes_and_progress_at_its_own_rate()
    {
        var gate = new PresentGate { ProgressInterval = 0.25 };
        DrawList frame = _host.Engine.DrawList;
        var log = new List<string>();
        // Runs one step and plays the window's part: it asks the gate, and marks the frame only if
        // it was shown. A kept frame is not marked, so its change stays pending against the older
        // frame on screen.
        void Frame(double at, string what)
        {
            _host.Step();
            bool show = gate.ShouldShow(frame, at);
            if (show)
                gate.MarkShown(frame, at);
            log.Add($"{what}:{(show ? "shown" : "kept")}");
        }

        Frame(0.00, "first");
        Frame(0.02, "same");
        _bar.FillAmount = 0.9f;
        Frame(0.03, "drain starts");
        _bar.FillAmount = 0.89f;
        Frame(0.05, "drain");
        _bar.FillAmount = 0.88f;
        // The last shown frame was at 0.03, so 0.26 s have passed and the 0.25 s interval is over.
        // At 0.05 only 0.02 s had passed, and that drain was kept back.
        Frame(0.29, "drain after the interval");
        _bar.FillAmount = 0.87f;
        Frame(0.30, "drain");
        // The bar did not move in this step, but the screen still has 0.88 while the bar is at
        // 0.87. The gate compares with the shown frame, not the previous one, so the last bit of
        // progress appears once 0.26 s have gone by since 0.29.
        Frame(0.55, "drain stopped, still not on screen");
        Frame(0.60, "same");
        gate.Invalidate();
        Frame(0.61, "invalidated");
        _label.Text = "19";
        Frame(0.62, "text");

        Assert.Equal(
            ["first:shown", "same:kept", "drain starts:shown", "drain:kept", "drain after the interval:shown", "drain:kept",
             "drain stopped, still not on screen:shown", "same:kept", "invalidated:shown", "text:shown"],
            log);
        // Shown counts the frames marked: first, drain starts, drain after the interval, drain
        // stopped, invalidated and text.
        Assert.Equal(6, gate.Shown);
    }

    [Fact]
    public void The_first_frame_and_the_one_after_an_invalidation_are_painted_whole_and_the_gate_keeps_what_is_on_screen()
    {
        var gate = new PresentGate();
        DrawList frame = _host.Engine.DrawList;
        var whole = new List<bool>();
        void Frame(double at)
        {
            _host.Step();
            if (!gate.ShouldShow(frame, at))
                return;
            // RepaintAll has to be read between ShouldShow and MarkShown, since it describes the
            // frame about to be painted.
            whole.Add(gate.RepaintAll);
            gate.MarkShown(frame, at);
        }

        Frame(0.0);
        _label.Text = "19";
        Frame(0.1);
        gate.Invalidate();
        Frame(0.2);
        _label.Text = "18";
        Frame(0.3);

        Assert.Equal([true, false, true, false], whole);
        Assert.Contains(gate.OnScreen.Commands.ToArray(), c => c.Text == "18");
        // The gate holds its own list. If it kept a reference to the engine's, the next step would
        // overwrite its record of what is on screen.
        Assert.NotSame(frame, gate.OnScreen);
    }

    [Fact]
    public void A_table_at_rest_with_its_countdown_shows_a_few_frames_a_second_and_moving_cards_every_frame()
    {
        var gate = new PresentGate();
        float left = 20f;
        _bar.FillAmount = 1f;
        var countdown = _screen.AddComponent<Countdown>(c => c.Tick = dt =>
        {
            left -= dt;
            // Rounding up changes the text once a second, while the bar changes on each frame by
            // 300 / 20 / 60 = 0.25 pixels.
            _label.Text = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _bar.FillAmount = left / 20f;
        });
        // A pump that steps every 0.1 s and delivers nothing.
        countdown.StartRoutine(Pump());
        // A focused field blinks its caret, which adds visible changes even though nobody types.
        InputField field = _screen.Child("Chat", 640, 680, 300, 30).AddComponent<InputField>();
        _host.Engine.Input.Focus(field);

        // Returns how many of the next frames were shown, as the difference in the gate's running
        // total, so earlier phases don't count.
        int Shown(int frames)
        {
            long before = gate.Shown;
            for (int i = 0; i < frames; i++)
            {
                _host.Step();
                double now = _host.Engine.Clock.UnscaledTime;
                if (gate.ShouldShow(_host.Engine.DrawList, now))
                    gate.MarkShown(_host.Engine.DrawList, now);
            }
            return (int)(gate.Shown - before);
        }

        // One second of warm-up takes the first full paint and the focus change out of the
        // measured count.
        Shown(60);
        // 10 s: a new second ten times, the bar at most twice a second, the caret on and off twice a second.
        int atRest = Shown(600);
        // The upper limit adds 10 new seconds, 20 bar updates and 20 caret changes. Changes that
        // fall in the same frame share one showing, so the count may be lower.
        Assert.InRange(atRest, 20, 10 + 20 + 20);

        // 60 pixels a second over 60 frames is one pixel a frame, which is visible each time.
        var glide = _card.AddComponent<Countdown>(c => c.Tick = dt => _card.LocalPosition += new Vector3(60 * dt, 0, 0));
        Assert.Equal(60, Shown(60));
        glide.Enabled = false;
        field.Enabled = false;
        countdown.Enabled = false;
        // Switching the parts off may itself change the picture, so one frame takes that in before
        // the screen must stay still.
        Shown(1);
        Assert.Equal(0, Shown(60));
    }

    private static IEnumerator Pump()
    {
        var step = new WaitSeconds(0.1f);
        while (true)
            yield return step;
    }

    private sealed class Countdown : Component
    {
        /// <summary>
        /// The empty default lets Update run without a null check when no Tick has been set.
        /// </summary>
        public Action<float> Tick { get; set; } = _ => { };

        protected override void Update() => Tick(Time.DeltaTime);
    }
}
