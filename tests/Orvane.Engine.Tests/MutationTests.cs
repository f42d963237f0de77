/*
 * Checks that the scene stays consistent when it is changed while the engine is walking it.
 * Recorder components write their hooks into a shared log, and their callbacks add, destroy or
 * throw in the middle of an update or activation pass. The tests then compare the log and the
 * remaining nodes with what should have survived. The last one checks that a thread other than the
 * scene's own is refused.
 */
using Orvane.Engine.Headless;

namespace Orvane.Engine.Tests;

public class MutationTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    [Fact]
    public void A_component_added_during_update_wakes_at_once_and_updates_from_the_next_frame()
    {
        Node node = _host.Engine.CreateRootNode("A");
        bool added = false;
        node.AddComponent<Recorder>(r =>
        {
            r.Log = _log;
            r.Tag = "A";
            r.OnUpdate = self =>
            {
                // The callback runs in each frame; without this guard every frame would add
                // another B.
                if (added)
                    return;
                added = true;
                self.Node.AddComponent<Recorder>(n => { n.Log = _log; n.Tag = "B"; });
            };
        });

        _host.Step();
        // B wakes inside AddComponent, but the Starts of this frame are already done, so its Start
        // and Update wait.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "B.Awake", "B.OnEnable"], _log);
        _log.Clear();
        _host.Step();
        // Every Start of a frame runs before its first Update.
        Assert.Equal(["B.Start", "A.Update", "B.Update"], _log);
    }

    [Fact]
    public void A_node_destroyed_during_the_pass_gets_no_further_update()
    {
        Node first = _host.Engine.CreateRootNode("First");
        Node second = _host.Engine.CreateRootNode("Second");
        // First updates before Second, so Second is gone before its turn. The next frame calls
        // Destroy on it again, which must do no harm.
        first.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "1"; r.OnUpdate = _ => second.Destroy(); });
        second.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "2"; });
        _host.Step(2);

        Assert.Equal(2, _log.Count(l => l == "1.Update"));
        Assert.DoesNotContain("2.Update", _log);
        Assert.Equal(1, _host.Engine.Root.ChildCount);
    }

    [Fact]
    public void Children_added_and_removed_while_activation_spreads_all_end_up_consistent()
    {
        Node parent = _host.Engine.CreateRootNode("P");
        // Switched off while the tree is built, so that one SetActive below wakes all children in
        // a single walk.
        parent.SetActive(false);
        Node a = parent.CreateChild("A");
        Node b = parent.CreateChild("B");
        Node c = parent.CreateChild("C");
        Node? made = null;
        // A's OnEnable removes B and adds a new child: the walk must still reach C and the new child.
        a.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "A"; r.OnEnabled = _ => { b.Destroy(); made = parent.CreateChild("New"); made.AddComponent<Recorder>(n => { n.Log = _log; n.Tag = "N"; }); }; });
        c.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "C"; });

        parent.SetActive(true);

        Assert.True(c.ActiveInHierarchy);
        Assert.True(made!.ActiveInHierarchy);
        Assert.Contains("C.OnEnable", _log);
        Assert.Contains("N.OnEnable", _log);
        // B is gone and the node made during the walk stands at the end.
        Assert.Equal(["A", "C", "New"], parent.Children.Select(n => n.Name));
    }

    [Fact]
    public void A_component_removed_during_update_is_disabled_and_destroyed_at_once()
    {
        Node node = _host.Engine.CreateRootNode("A");
        // K's callback is written before V exists. It captures the variable, not its value, and
        // first reads it in Step, when V has been assigned.
        Recorder victim = null!;
        node.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "K"; r.OnUpdate = _ => victim.Destroy(); });
        victim = node.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "V"; });
        _host.Step(2);

        // V still gets its Start, because Starts precede Updates, but K's Update removes it before
        // its own. Destroying it again in the second frame logs nothing more.
        Assert.Equal(["K.Awake", "K.OnEnable", "V.Awake", "V.OnEnable", "K.Start", "V.Start", "K.Update", "V.OnDisable", "V.OnDestroy", "K.Update"], _log);
        Assert.DoesNotContain(victim, node.Components);
        Assert.Single(node.Components);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        Node node = _host.Engine.CreateRootNode("A");
        node.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "Bad"; r.OnUpdate = _ => throw new InvalidOperationException("boom"); });
        node.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "Good"; });
        Quillon.Log.DebugLog.Clear();
        // Without the expectation the first faulty frame would make Step throw.
        using (var expected = _host.Faults.Expect("Recorder.Update on 'A'"))
        {
            _host.Step(2);
            // One fault per frame: a component that throws is not switched off and runs again.
            Assert.Equal(2, expected.Seen.Count);
        }
        Assert.Equal(2, _log.Count(l => l == "Good.Update"));
        Assert.Equal(2, Quillon.Log.DebugLog.Texts().Count(t => t.StartsWith("Recorder.Update on 'A' failed: System.InvalidOperationException: boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Another_thread_cannot_change_the_scene()
    {
        Node node = _host.Engine.CreateRootNode("A");
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try { node.SetActive(false); }
            catch (InvalidOperationException e) { error = e; }
        });
        worker.Start();
        worker.Join();
        Assert.Contains("Dispatcher", error?.Message, StringComparison.Ordinal);
        // The call is refused before anything changes.
        Assert.True(node.ActiveSelf);
    }
}
