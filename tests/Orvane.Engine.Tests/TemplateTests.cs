/*
 * Checks how copying a node tree treats what its components point at: references into the tree are
 * redirected to the copy's own parts, and references to things outside are kept. Copies are made
 * through Template.FromNode, through a Template with a builder delegate, or directly with
 * NodeCloner, then placed in a headless engine and compared with the prototype. CardView is the
 * probe component whose fields and counters show which instance was reached.
 */
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Templates;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

public class TemplateTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Face and Marks hold references into the copied tree, one directly and one inside an array,
    /// while Outside holds one beyond it; Value covers plain data.
    /// </summary>
    private sealed class CardView : Component
    {
        public Image? Face;
        public Node[] Marks = [];
        public Node? Outside;
        public int Value;
        public int Awakened;
        public int Touches;
        public int LastArgument;

        public void OnTouch() => Touches++;

        public void OnTouchWith(int argument) => LastArgument = argument;

        protected override void Awake() => Awakened++;
    }

    [Fact]
    public void A_copy_of_an_inactive_prototype_is_active_and_points_at_its_own_parts()
    {
        Node outside = _host.Engine.CreateRootNode("Board");
        Node proto = _host.Engine.CreateRootNode("CardTemplate");
        // Inactive before CardView is added, so the prototype's Awake does not run: view.Awakened
        // is 0 at the end and copy.Awakened is 1.
        proto.SetActive(false);
        proto.Size = new Vector2(80, 112);
        Node face = proto.CreateChild("Face");
        Node mark = proto.CreateChild("Mark");
        var view = proto.AddComponent<CardView>(v => { v.Face = face.AddComponent<Image>(); v.Marks = [mark]; v.Outside = outside; v.Value = 7; });
        var template = Template.FromNode(proto);

        CardView copy = template.Instantiate<CardView>(outside);

        Assert.True(copy.Node.ActiveInHierarchy);
        Assert.NotSame(view, copy);
        Assert.Same(copy.Node.Find("Face")!.GetComponent<Image>(), copy.Face);
        Assert.Same(copy.Node.Find("Mark"), copy.Marks[0]);
        // The prototype's array must still hold its own mark, which fails if the copy shares the
        // array and remaps it in place.
        Assert.Same(mark, view.Marks[0]);
        Assert.Same(outside, copy.Outside);
        Assert.Equal(7, copy.Value);
        Assert.Equal(1, copy.Awakened);
        Assert.Equal(0, view.Awakened);
        Assert.Equal(new Vector2(80, 112), copy.Node.Size);
    }

    [Fact]
    public void A_builder_template_makes_a_fresh_tree_each_time()
    {
        var template = new Template(() =>
        {
            var n = new Node("Item");
            n.CreateChild("Title").AddComponent<Label>();
            return n;
        });
        Node list = _host.Engine.CreateRootNode("List");
        Node a = template.Instantiate(list);
        Node b = template.Instantiate(list);
        Assert.NotSame(a, b);
        Assert.Equal(2, list.ChildCount);
        Assert.NotSame(a.Find("Title"), b.Find("Title"));
    }

    [Fact]
    public void Copied_buttons_keep_their_handlers_and_copied_toggles_join_the_copied_group()
    {
        Node proto = new("Tabs");
        var group = proto.AddComponent<ToggleGroup>();
        Node tab = proto.CreateChild("Tab");
        int clicks = 0;
        tab.AddComponent<Button>().AddListener(() => clicks++);
        tab.AddComponent<Toggle>().Group = group;

        Node copy = NodeCloner.Clone(proto);
        _host.Engine.Root.AddChild(copy);
        copy.Find("Tab")!.GetComponent<Button>()!.Press();

        Assert.Equal(1, clicks);
        var copiedGroup = copy.GetComponent<ToggleGroup>()!;
        Assert.Same(copiedGroup, copy.Find("Tab")!.GetComponent<Toggle>()!.Group);
        // A copied toggle still tied to the old group would leave this group empty and put two
        // toggles in the prototype's group.
        Assert.Single(copiedGroup.Toggles);
        Assert.Single(group.Toggles);
    }

    [Fact]
    public void Handlers_bound_to_the_prototypes_own_components_call_the_copys()
    {
        var proto = new Node("Card");
        CardView view = proto.AddComponent<CardView>();
        Button button = proto.AddComponent<Button>();
        // The first two handlers are methods of the prototype's CardView, so the copy must rebind
        // them to its own; the lambda only captures a local and must run unchanged.
        button.AddListener(view.OnTouch);
        button.AddListener(view.OnTouchWith, 7);
        int outside = 0;
        button.AddListener(() => outside++);

        CardView copy = Template.FromNode(proto).Instantiate<CardView>(_host.Engine.CreateRootNode("Board"));
        copy.Node.GetComponent<Button>()!.Press();

        Assert.Equal((1, 7), (copy.Touches, copy.LastArgument));
        Assert.Equal((0, 0), (view.Touches, view.LastArgument));
        Assert.Equal(1, outside);
    }
}
