/*
 * Pins down when component hooks run as nodes are created, activated, attached and destroyed.
 * Recorder components write "tag.Hook" into one shared log, and the tests compare that log with
 * the exact order expected. Activation and destruction take effect inside the call itself, while
 * Start and Update need a Step of the host. The last tests check path lookup and the rule against
 * cycles in the tree.
 */
using Orvane.Engine.Headless;

namespace Orvane.Engine.Tests;

public class LifecycleTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// Log and tag are set in the configure callback because on an active node Awake and OnEnable
    /// run inside AddComponent; set afterwards, they would miss those entries.
    /// </summary>
    private Recorder AddRecorder(Node node, string tag) =>
        node.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = tag; });

    [Fact]
    public void Hooks_run_in_the_documented_order_over_a_life()
    {
        Node node = _host.Engine.CreateRootNode("A");
        AddRecorder(node, "A");
        _host.Step(2);
        node.SetActive(false);
        node.SetActive(true);
        node.Destroy();

        // Awake and Start come once: switching off and on again repeats only OnDisable and
        // OnEnable. Destroying an active node disables it first.
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.Update", "A.OnDisable", "A.OnEnable", "A.OnDisable", "A.OnDestroy"],
            _log);
    }

    [Fact]
    public void Configure_runs_before_awake_and_awake_waits_for_the_first_activation()
    {
        Node node = _host.Engine.CreateRootNode("A");
        // Must precede AddComponent, or Awake would run at once.
        node.SetActive(false);
        string? seenInAwake = null;
        node.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "configured"; r.OnAwake = x => seenInAwake = x.Tag; });
        _host.Step();
        Assert.Empty(_log);

        node.SetActive(true);
        Assert.Equal("configured", seenInAwake);
        Assert.Equal(["configured.Awake", "configured.OnEnable"], _log);
    }

    [Fact]
    public void A_disabled_component_wakes_but_neither_starts_nor_updates_until_enabled()
    {
        Node node = _host.Engine.CreateRootNode("A");
        Recorder r = node.AddComponent<Recorder>(r => { r.Log = _log; r.Tag = "A"; r.Enabled = false; });
        _host.Step(2);
        // Awake depends on the node being active, OnEnable also on the component being enabled.
        Assert.Equal(["A.Awake"], _log);

        r.Enabled = true;
        _host.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update"], _log);
    }

    [Fact]
    public void Destroy_takes_the_node_and_its_children_away_at_once()
    {
        Node parent = _host.Engine.CreateRootNode("P");
        Node child = parent.CreateChild("C");
        Node grandchild = child.CreateChild("G");
        AddRecorder(child, "C");
        AddRecorder(grandchild, "G");

        child.Destroy();

        Assert.Equal(0, parent.ChildCount);
        Assert.Null(parent.Find("C"));
        Assert.True(grandchild.IsDestroyed);
        // Teardown goes from the bottom up: the grandchild is disabled and destroyed before its
        // parent.
        Assert.Equal(["C.Awake", "C.OnEnable", "G.Awake", "G.OnEnable", "G.OnDisable", "G.OnDestroy", "C.OnDisable", "C.OnDestroy"], _log);
        _host.Step();
        Assert.DoesNotContain(_log, l => l.EndsWith(".Update", StringComparison.Ordinal));
    }

    [Fact]
    public void A_detached_tree_wakes_only_when_attached_under_an_active_parent()
    {
        // Built outside the engine's tree, so its components sleep although the node was never
        // switched off.
        var tree = new Node("Item");
        AddRecorder(tree.CreateChild("Inner"), "I");
        Assert.Empty(_log);

        Node container = _host.Engine.CreateRootNode("List");
        container.SetActive(false);
        tree.SetParent(container);
        Assert.Empty(_log);
        container.SetActive(true);
        Assert.Equal(["I.Awake", "I.OnEnable"], _log);

        tree.SetParent(null);
        // Detaching only disables; no OnDestroy follows, so the tree can be attached again.
        Assert.Equal("I.OnDisable", _log[^1]);
        Assert.False(tree.ActiveInHierarchy);
    }

    [Fact]
    public void Find_follows_a_path_through_inactive_nodes()
    {
        Node root = _host.Engine.CreateRootNode("Panel");
        Node back = root.CreateChild("Back");
        back.SetActive(false);
        Node result = back.CreateChild("Result");

        Assert.Same(result, root.Find("Back/Result"));
        Assert.Same(result, _host.Engine.Find("Panel/Back/Result"));
        Assert.Null(root.Find("Back/Missing"));
        // The path starts at the node's direct children; a deeper match is not searched for.
        Assert.Null(root.Find("Result"));
        Assert.Equal("Panel/Back/Result", result.Path);
    }

    [Fact]
    public void A_node_cannot_be_attached_below_itself()
    {
        Node a = _host.Engine.CreateRootNode("A");
        Node b = a.CreateChild("B");
        // Attaching a node under its own child would close a loop with no way up to the root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
