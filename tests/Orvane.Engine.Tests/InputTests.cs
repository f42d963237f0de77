/*
 * Checks how pointer, wheel and key input finds its way to widgets. The constructor makes a root
 * node covering the 1280x720 screen, and the helpers put panels and click-counting buttons on it.
 * Most tests act through the host's driver; some post raw down and up events to the input queue,
 * which the next Step handles. The cases cover what is hit when nodes overlap, are hidden, clipped
 * or switched off, and which button a shortcut key presses.
 */
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

public class InputTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _screen;

    public InputTests()
    {
        _screen = _host.Engine.CreateRootNode("Screen");
        _screen.Size = new Vector2(1280, 720);
        // With the pivot at the top left, local positions of direct children are screen
        // coordinates.
        _screen.Pivot = Vector2.Zero;
    }

    /// <summary>
    /// The position is the panel's centre relative to its parent: (400, 400) with the default size
    /// covers x 300 to 500 and y 370 to 430.
    /// </summary>
    private static Node Panel(Node parent, string name, float x, float y, float w = 200, float h = 60)
    {
        Node n = parent.CreateChild(name);
        n.LocalPosition = new Vector3(x, y, 0);
        n.Size = new Vector2(w, h);
        return n;
    }

    private (Button button, Func<int> clicks) AddButton(Node parent, string name, float x, float y)
    {
        Node n = Panel(parent, name, x, y);
        n.AddComponent<Box>();
        // Both lambdas capture this one variable, so the returned function reads the current
        // count, not the count at creation.
        int count = 0;
        Button b = n.AddComponent<Button>();
        b.AddListener(() => count++);
        return (b, () => count);
    }

    [Fact]
    public void A_click_reaches_the_button_under_the_pointer_with_its_argument()
    {
        Node n = Panel(_screen, "Seat", 300, 300);
        // A start value no listener passes, so a click that never arrives cannot look like a
        // result.
        int got = -1;
        n.AddComponent<Button>().AddListener(i => got = i, 3);
        _host.Driver.Click("Screen/Seat");
        Assert.Equal(3, got);
    }

    public static TheoryData<string> Hidden => new() { "inactive", "alpha", "scale", "disabled" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void Hidden_things_never_take_a_click(string how)
    {
        var (button, clicks) = AddButton(_screen, "Ok", 400, 400);
        Node node = button.Node;
        // Taken before the node is hidden, so the press goes where the button was shown.
        Vector2 at = node.WorldRect.Center;
        switch (how)
        {
            case "inactive": node.SetActive(false); break;
            case "alpha": node.Alpha = 0f; break;
            case "scale": node.LocalScale = Vector3.Zero; break;
            // A Box alone can take a click, so both components are switched off to leave nothing
            // on the node to hit.
            case "disabled": button.Enabled = false; node.GetComponent<Box>()!.Enabled = false; break;
        }
        _host.Engine.Input.Queue.Post(InputEvent.Down(at));
        _host.Engine.Input.Queue.Post(InputEvent.Up(at));
        _host.Step();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_covering_panel_swallows_the_click_and_a_non_interactable_button_too()
    {
        var (under, underClicks) = AddButton(_screen, "Under", 400, 400);
        // Added later, so it lies above the button. It has no click handler: a half-transparent
        // Box is enough to stop the click.
        Node overlay = Panel(_screen, "Overlay", 640, 360, 1280, 720);
        overlay.AddComponent<Box>(b => b.Color = Color.Black.WithAlpha(0.5f));

        _host.Driver.Click(under.Node);
        Assert.Equal(0, underClicks());
        Assert.Same(overlay, _host.Engine.Input.HitTest(new Vector2(400, 400)));

        overlay.SetActive(false);
        under.Interactable = false;
        _host.Driver.Click(under.Node);
        Assert.Equal(0, underClicks());
        // The same click now counts, which shows that Interactable alone held it back.
        under.Interactable = true;
        _host.Driver.Click(under.Node);
        Assert.Equal(1, underClicks());
    }

    [Fact]
    public void A_panel_that_takes_no_input_lets_clicks_and_keys_through_to_what_is_under_it()
    {
        var (under, underClicks) = AddButton(_screen, "Under", 400, 400);
        under.ShortcutKey = Key.Escape;
        Node panel = Panel(_screen, "Panel", 640, 360, 1280, 720);
        panel.AddComponent<Box>();
        // Relative to the panel's centre: 640 - 240 = 400 and 360 + 40 = 400, exactly on top of
        // Under.
        var (over, overClicks) = AddButton(panel, "Over", -240, 40);
        over.ShortcutKey = Key.Escape;
        Node fieldNode = Panel(panel, "Field", 0, -200);
        fieldNode.AddComponent<Box>();
        InputField field = fieldNode.AddComponent<InputField>();
        _host.Driver.Type("Screen/Panel/Field", "a");
        _host.Driver.Click(under.Node);
        _host.Driver.PressKey(Key.Escape);
        // Over got both: one click and one Escape, although Under has the same shortcut.
        Assert.Equal((0, 2), (underClicks(), overClicks()));
        // Gives the field the focus again, so that switching off the panel's input has a focus to
        // take away.
        _host.Driver.Click(fieldNode);

        panel.TakesInput = false;
        _host.Driver.Click(under.Node);
        _host.Driver.PressKey(Key.Escape);
        _host.Driver.TypeText("b");
        // Under now gets the click and the key, while the panel's button stays at 2 and the typed
        // "b" reaches no field.
        Assert.Equal((2, 2), (underClicks(), overClicks()));
        Assert.Same(under.Node, _host.Engine.Input.HitTest(under.Node.WorldRect.Center));
        Assert.Null(_host.Engine.Input.Focused);
        Assert.Equal("a", field.Text);

        panel.TakesInput = true;
        _host.Driver.Click(under.Node);
        Assert.Equal((2, 3), (underClicks(), overClicks()));
    }

    [Fact]
    public void A_press_and_release_on_different_buttons_clicks_neither()
    {
        var (a, aClicks) = AddButton(_screen, "A", 200, 200);
        var (b, bClicks) = AddButton(_screen, "B", 600, 200);
        // Down and up are handled in the same frame but hit different buttons; a click needs both
        // on one.
        _host.Engine.Input.Queue.Post(InputEvent.Down(a.Node.WorldRect.Center));
        _host.Engine.Input.Queue.Post(InputEvent.Up(b.Node.WorldRect.Center));
        _host.Step();
        Assert.Equal((0, 0), (aClicks(), bClicks()));
    }

    [Fact]
    public void A_child_without_a_handler_passes_the_click_to_the_button_above_it()
    {
        var (button, clicks) = AddButton(_screen, "Ok", 400, 400);
        // Lies over the button's middle, so it is hit first; having no handler, it leaves the
        // click to its parent.
        Node face = Panel(button.Node, "Face", 0, 0, 100, 40);
        face.AddComponent<Image>();
        _host.Driver.Click(face);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Items_clipped_out_of_a_scroll_view_cannot_be_clicked()
    {
        Node view = Panel(_screen, "List", 640, 100, 400, 100);
        var scroll = view.AddComponent<ScrollView>();
        Node content = view.CreateChild("Content");
        content.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(400, 50); g.Columns = 1; g.FitContent = true; });
        scroll.Content = content;
        var clicks = new int[6];
        for (int i = 0; i < 6; i++)
        {
            Node item = Panel(content, $"Item{i}", 0, 0, 400, 50);
            // A for loop has a single variable, so capturing i itself would make the listeners
            // index with 6.
            int k = i;
            item.AddComponent<Button>().AddListener(() => clicks[k]++);
        }
        // The grid places the items during a frame; until then they share one position.
        _host.Step();
        // Six rows of 50 are 300 high and the view shows 100, which leaves 200 to scroll.
        Assert.Equal(200f, scroll.MaxOffset);

        // Item4 starts 200 below the content's top, outside the 100 visible.
        _host.Driver.Click("Screen/List/Content/Item4");
        Assert.Equal(0, clicks[4]);

        _host.Driver.Wheel("Screen/List", -3);
        // Three wheel notches of 60 each. Item4 then lies 20 to 70 below the view's top, so it can
        // be clicked.
        Assert.Equal(180f, scroll.Offset);
        _host.Step();
        _host.Driver.Click("Screen/List/Content/Item4");
        Assert.Equal(1, clicks[4]);
    }

    [Fact]
    public void A_shortcut_key_presses_the_active_button()
    {
        var (button, clicks) = AddButton(_screen, "Close", 400, 400);
        button.ShortcutKey = Key.Escape;
        _host.Driver.PressKey(Key.Escape);
        Assert.Equal(1, clicks());
        button.Node.SetActive(false);
        _host.Driver.PressKey(Key.Escape);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_each_change()
    {
        var group = _screen.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        Toggle Make(string name, float x)
        {
            Node n = Panel(_screen, name, x, 100);
            Node mark = n.CreateChild("Mark");
            var t = n.AddComponent<Toggle>(t => t.Checkmark = mark);
            t.Group = group;
            // Attached after the toggle has joined the group, so only later changes are logged.
            t.ValueChanged += x => changes.Add($"{x.Node.Name}={x.IsOn}");
            return t;
        }
        Toggle a = Make("A", 200), b = Make("B", 600);
        a.IsOn = true;
        _host.Driver.Click(b.Node);
        // Clicking the toggle that is already on neither switches it off nor reports a change.
        _host.Driver.Click(b.Node);

        Assert.Equal(["A=True", "A=False", "B=True"], changes);
        Assert.True(b.IsOn);
        Assert.False(a.Node.Find("Mark")!.ActiveSelf);
        Assert.True(b.Node.Find("Mark")!.ActiveSelf);
        Assert.Same(b, group.ActiveToggle);
    }
}
