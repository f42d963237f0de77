/*
 * Checks Global.removeAllChildren on a headless engine: active children are destroyed with their
 * subtrees, while inactive direct children stay, which lets a grid keep its hidden row template. A
 * null container is accepted and does nothing.
 */
using Orvane.Engine;
using Orvane.Engine.Headless;
using Xunit;

namespace Orvane.Client.Tests.Foundation;

public class RemoveAllChildrenTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Active_rows_go_at_once_with_everything_below_them_and_an_inactive_template_stays()
    {
        Node grid = _host.Engine.CreateRootNode("histGrid");
        Node template = grid.CreateChild("histTemplate");
        template.SetActive(false);
        Node row1 = grid.CreateChild("Row1");
        // Being inactive protects only a direct child of the grid; this node is hidden too, but
        // goes with its active parent.
        Node hiddenInRow = row1.CreateChild("Even");
        hiddenInRow.SetActive(false);
        Node row2 = grid.CreateChild("Row2");

        Global.removeAllChildren(grid);

        Assert.Equal([template], grid.Children);
        Assert.True(row1.IsDestroyed && hiddenInRow.IsDestroyed && row2.IsDestroyed);
        Assert.False(grid.IsDestroyed);
    }

    [Fact]
    public void A_missing_container_or_one_whose_only_child_is_inactive_is_left_unchanged()
    {
        Global.removeAllChildren(null);
        Node grid = _host.Engine.CreateRootNode("channelGrid");
        Node only = grid.CreateChild("channelTemplate");
        only.SetActive(false);

        Global.removeAllChildren(grid);

        Assert.Equal([only], grid.Children);
    }

    [Fact]
    public void A_row_whose_destruction_takes_a_later_row_with_it_is_not_destroyed_twice()
    {
        Node grid = _host.Engine.CreateRootNode("transGrid");
        Node first = grid.CreateChild("First");
        Node second = grid.CreateChild("Second");
        // Destroying First also destroys Second through OnDestroy, so the clearing loop must cope
        // with a child that disappears while it runs.
        first.AddComponent<TakesSibling>(t => t.Sibling = second);

        Global.removeAllChildren(grid);

        Assert.Equal(0, grid.ChildCount);
    }

    private sealed class TakesSibling : Component
    {
        public Node? Sibling { get; set; }

        protected override void OnDestroy() => Sibling?.Destroy();
    }
}
