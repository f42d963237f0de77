/*
 * Checks how screens are registered, loaded and replaced. Load only records a wish; the next Step
 * removes the old screen, runs the registered builder and wakes the new nodes. The tests therefore
 * look at the tree after a step, and use recorders to see which hooks the change set off.
 */
using Orvane.Engine.Headless;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

public class ScreenTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    [Fact]
    public void Loading_a_screen_destroys_the_old_one_and_keeps_the_nodes_that_survive()
    {
        Node? pump = null;
        _host.Engine.Screens.Register("Login", root =>
        {
            root.CreateChild("LoginPanel").AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "Panel"; });
            pump = root.CreateChild("Pump");
            // The pump lifts itself out of the screen in its own Awake, so it is later found at
            // "Pump" rather than "Login/Pump" and outlives the login screen.
            pump.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "Pump"; r.OnAwake = self => self.Node.KeepAcrossScreens(); });
        });
        _host.Engine.Screens.Register("Game", root => root.CreateChild("Table"));

        _host.Engine.Screens.Load("Login");
        // Nothing has been built yet, because the load waits for the step.
        Assert.Null(_host.Engine.Find("Login"));
        _host.Step();
        Assert.NotNull(_host.Engine.Find("Login/LoginPanel"));
        Assert.Same(pump, _host.Engine.Find("Pump"));

        _host.Engine.Screens.Load("Game");
        _host.Step();

        Assert.Equal("Game", _host.Engine.Screens.Current);
        Assert.Null(_host.Engine.Find("Login"));
        Assert.NotNull(_host.Engine.Find("Game/Table"));
        Assert.False(pump!.IsDestroyed);
        Assert.True(pump.ActiveInHierarchy);
        Assert.Contains("Panel.OnDestroy", _log);
        Assert.DoesNotContain("Pump.OnDisable", _log);
        // One update for each of the two steps: the pump runs in the frame that builds its screen
        // and in the one that replaces it.
        Assert.Equal(2, _log.Count(l => l == "Pump.Update"));
    }

    [Fact]
    public void Awake_sees_the_whole_layout_because_the_screen_is_built_inactive()
    {
        Label? found = null;
        _host.Engine.Screens.Register("Login", root =>
        {
            Node box = root.CreateChild("MessageBox");
            // The recorder is added before the label exists. If Awake ran at once it would find
            // nothing, so finding "hello" shows that it waited for the builder to finish.
            box.AddComponent<Recorder>(r => r.OnAwake = self => found = self.Node.GetComponentInChildren<Label>());
            box.CreateChild("Text").AddComponent<Label>(l => l.Text = "hello");
        });
        _host.Engine.Screens.Load("Login");
        _host.Step();
        Assert.Equal("hello", found?.Text);
    }

    [Fact]
    public void An_unknown_screen_is_ignored_and_the_current_one_stays()
    {
        _host.LoadScreen("Login", root => root.CreateChild("Panel"));
        _host.Engine.Screens.Load("Nowhere");
        _host.Step();
        Assert.Equal("Login", _host.Engine.Screens.Current);
        Assert.NotNull(_host.Engine.Find("Login/Panel"));
    }

    [Fact]
    public void A_second_load_asked_in_the_same_frame_wins()
    {
        _host.Engine.Screens.Register("A", root => root.CreateChild("InA"));
        _host.Engine.Screens.Register("B", root => root.CreateChild("InB"));
        _host.Engine.Screens.Load("A");
        _host.Engine.Screens.Load("B");
        _host.Step();
        Assert.Equal("B", _host.Engine.Screens.Current);
        // A single child under the root means that screen A left nothing beside B.
        Assert.Single(_host.Engine.Root.Children);
    }
}
