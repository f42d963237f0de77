/*
 * Takes Dialog and MessageBox through opening, showing and closing on a headless engine, with time
 * moving only as the tests step it. Panel builds a closed panel with a label, a disabled tween and
 * the dialog under test, and the counting subclasses record how often the overridden methods run.
 * The tests then advance to just before and just after a deadline to pin down when a panel closes
 * or goes inactive.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Headless;
using Orvane.Engine.Tweens;
using Orvane.Lobby;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

public class DialogTests
{
    /// <summary>
    /// The step of 0.1 s is the finest timing the tests can tell apart, which is why deadlines are
    /// approached by a last Advance(0.1).
    /// </summary>
    private readonly HeadlessHost _host = new(step: 0.1f);

    private sealed class CountingDialog : Dialog
    {
        public int Added;
        public int Removed;
        public override void AddEventListeners() => Added++;
        public override void RemoveEventListeners() => Removed++;
    }

    private sealed class CountingBox : MessageBox
    {
        public int Closes;
        public override void Close()
        {
            // Counted before the real close runs, so the box still fades and deactivates as usual.
            Closes++;
            base.Close();
        }
    }

    private T Panel<T>(float delay = 0f, float duration = 0.5f) where T : Dialog, new()
    {
        Node node = _host.Engine.CreateRootNode("Panel");
        // Starting inactive means ActiveSelf turns true only through Open, ShowMessage or a test's
        // own SetActive.
        node.SetActive(false);
        node.CreateChild("Text").AddComponent<Orvane.Engine.Widgets.Label>();
        Tween tween = node.AddComponent<Tween>(t =>
        {
            t.Delay = delay;
            t.Duration = duration;
            t.Enabled = false;
        });
        T dialog = node.AddComponent<T>(d => d.tweenAnim = tween);
        // Zero scale is the closed pose; a finished close has to end on it again.
        node.LocalScale = Vector3.Zero;
        return dialog;
    }

    private double Now => _host.Engine.Clock.Time;

    [Fact]
    public void A_message_stays_one_second_past_its_animation_then_closes_over_the_animation()
    {
        CountingBox box = Panel<CountingBox>();
        _host.Step();
        double shown = Now;
        box.ShowMessage("Hello");
        Assert.True(box.Node.ActiveSelf);
        Assert.Equal("Hello", box.m_MessageTextLabel!.Text);

        // The 0.5 s animation plus one second puts the close at 1.5 s: none yet at 1.4, one after
        // the next step.
        _host.Advance(1.4);
        Assert.Equal(0, box.Closes);
        _host.Advance(0.1);
        Assert.Equal(1, box.Closes);
        Assert.Equal(1.5, Now - shown, 3);
        // Closing plays the same tween backwards, so the node stays active for another 0.5 s:
        // still there after 0.4, gone after 0.5.
        Assert.False(box.tweenAnim!.IsForward);
        Assert.True(box.Node.ActiveSelf);

        _host.Advance(0.4);
        Assert.True(box.Node.ActiveSelf);
        _host.Advance(0.1);
        Assert.False(box.Node.ActiveSelf);
        Assert.Equal(Vector3.Zero, box.Node.LocalScale);
        Assert.False(box.IsOpened());
    }

    [Fact]
    public void A_second_message_replaces_the_text_but_the_first_hiding_still_closes_the_box()
    {
        CountingBox box = Panel<CountingBox>();
        _host.Step();
        box.ShowMessage("first");
        _host.Advance(1.0);
        box.ShowMessage("second");
        Assert.Equal("second", box.m_MessageTextLabel!.Text);

        // The first message, shown at 0, closes the box at 1.5 s, only half a second after the
        // second one appeared. The second would have closed it at 2.5 s, and the final advance to
        // 5 s runs well past that.
        _host.Advance(0.5);
        Assert.Equal(1, box.Closes);
        _host.Advance(0.5);
        Assert.False(box.Node.ActiveSelf);
        // The second hiding stopped with the box: no further close ever comes.
        _host.Advance(3.0);
        Assert.Equal(1, box.Closes);
        Assert.False(box.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_message_shows_nothing(string? message)
    {
        CountingBox box = Panel<CountingBox>();
        _host.Step();
        box.ShowMessage(message);
        // Three seconds is twice the 1.5 s after which a shown message would have called Close.
        _host.Advance(3.0);
        Assert.False(box.Node.ActiveSelf);
        Assert.Equal(0, box.Closes);
        Assert.Equal("", box.Node.GetComponentInChildren<Orvane.Engine.Widgets.Label>(includeInactive: true)!.Text);
    }

    [Fact]
    public void Open_registers_handlers_and_close_removes_them_once()
    {
        CountingDialog dialog = Panel<CountingDialog>(delay: 0.2f, duration: 0.3f);
        _host.Step();
        dialog.Open();
        Assert.Equal(1, dialog.Added);
        Assert.True(dialog.Node.ActiveSelf);
        _host.Advance(0.6);
        Assert.True(dialog.IsOpened());

        dialog.Close();
        Assert.Equal(1, dialog.Removed);
        // Delay and duration add up to 0.5 s, and closing takes that long too: active after 0.4,
        // inactive after 0.5.
        _host.Advance(0.4);
        Assert.True(dialog.Node.ActiveSelf);
        _host.Advance(0.1);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.False(dialog.IsOpened());
        // Close removed them once; deactivating runs the disable hook, which removes once more.
        Assert.Equal(2, dialog.Removed);
        Assert.Equal(1, dialog.Added);
    }

    [Fact]
    public void Close_on_an_inactive_panel_removes_handlers_and_leaves_it_as_it_was()
    {
        CountingDialog dialog = Panel<CountingDialog>();
        // Half scale is neither the closed nor the full pose, so a close that touched the tween or
        // reset the scale would show.
        dialog.Node.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        _host.Step();
        dialog.Close();
        Assert.Equal(1, dialog.Removed);
        _host.Advance(2.0);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), dialog.Node.LocalScale);
    }

    [Fact]
    public void Enabling_registers_nothing_and_disabling_removes()
    {
        CountingDialog dialog = Panel<CountingDialog>();
        _host.Step();
        dialog.Node.SetActive(true);
        Assert.Equal(0, dialog.Added);
        dialog.Node.SetActive(false);
        Assert.Equal(1, dialog.Removed);
        dialog.Node.SetActive(true);
        dialog.Node.Destroy();
        Assert.Equal(0, dialog.Added);
        // One removal came from the deactivation above; destroying the active panel adds two more.
        // Removing handlers must therefore tolerate being repeated.
        Assert.Equal(3, dialog.Removed);
    }

    [Fact]
    public void A_panel_reopened_while_closing_stays_open()
    {
        CountingDialog dialog = Panel<CountingDialog>();
        _host.Step();
        dialog.Open();
        _host.Advance(1.0);
        dialog.Close();
        // The reopening comes 0.2 s into a 0.5 s close. The two seconds after it pass the moment
        // when the abandoned close would have deactivated the node.
        _host.Advance(0.2);
        dialog.Open();
        _host.Advance(2.0);
        Assert.True(dialog.Node.ActiveSelf);
        Assert.True(dialog.IsOpened());
        Assert.Equal(2, dialog.Added);
    }

    [Fact]
    public void The_box_built_last_is_the_instance_and_shows_its_text()
    {
        Node screen = _host.Engine.CreateRootNode("Screen");
        MessageBox.Build(screen);
        // Both boxes live on the same screen; building the second takes over Instance without the
        // first being destroyed.
        MessageBox latest = MessageBox.Build(screen);
        Assert.Same(latest, MessageBox.Instance);
        latest.ShowMessage("Saved");
        _host.Advance(0.3);
        Assert.True(latest.IsOpened());
        Assert.Equal("Saved", latest.m_MessageTextLabel!.Text);
        _host.Advance(2.0);
        Assert.False(latest.Node.ActiveSelf);
    }
}
