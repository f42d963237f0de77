/*
 * Checks the draw commands the engine emits for small node trees, without a real screen. xUnit
 * creates a new instance for each test case, so each one starts with its own host and a 400x200
 * panel centred on (640, 360), covering x 440 to 840 and y 260 to 460. The tests set up nodes and
 * widgets, call Frame to run one frame, and compare the commands it returns with numbers worked
 * out from that rectangle.
 */
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

public class DrawListTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _panel;

    public DrawListTests()
    {
        _panel = _host.Engine.CreateRootNode("Panel");
        _panel.LocalPosition = new Vector3(640, 360, 0);
        _panel.Size = new Vector2(400, 200);
    }

    private DrawCommand[] Frame()
    {
        // The list reflects changes only once a frame has run, so step first; ToArray then takes a
        // snapshot that can be indexed.
        _host.Step();
        return _host.Engine.DrawList.Commands.ToArray();
    }

    [Fact]
    public void Parents_paint_under_children_and_inactive_or_transparent_nodes_not_at_all()
    {
        _panel.AddComponent<Box>(b => b.Color = Color.Black);
        _panel.CreateChild("Title").AddComponent<Label>(l => l.Text = "13 DAREZ");
        Node hidden = _panel.CreateChild("Hidden");
        hidden.AddComponent<Box>();
        hidden.SetActive(false);
        Node faded = _panel.CreateChild("Faded");
        faded.Alpha = 0f;
        faded.AddComponent<Box>();

        DrawCommand[] frame = Frame();

        Assert.Equal([DrawKind.FilledRect, DrawKind.Text], frame.Select(c => c.Kind));
        Assert.Equal("13 DAREZ", frame[1].Text);
    }

    [Fact]
    public void A_node_is_placed_by_its_pivot_and_scaled_with_its_parent()
    {
        _panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Node child = _panel.CreateChild("Child");
        child.LocalPosition = new Vector3(100, 40, 0);
        child.Size = new Vector2(80, 112);
        child.Pivot = new Vector2(0f, 1f);
        child.AddComponent<Box>();

        DrawCommand cmd = Frame().Single();

        // The parent's scale halves the offset and the size: 640 + 50 = 690, 360 + 20 = 380, and
        // 80x112 becomes 40x56. Pivot (0, 1) is the bottom left corner, so the world rectangle
        // starts at y 380 - 56 = 324.
        Assert.Equal(new Vector2(690, 380), cmd.Position);
        Assert.Equal(new Vector2(40, 56), cmd.Size);
        Assert.Equal(new Vector2(0f, 1f), cmd.Pivot);
        Assert.Equal(new Rect(690, 324, 40, 56), child.WorldRect);
    }

    /// <summary>
    /// A quarter from End starts at 840 - 100 = 740 and samples u from 0.75. Vertical Start is the
    /// bottom edge: half a fill keeps v 0.5 to 1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0.25f, 440f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 0.25f, 740f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0.5f, 440f, 400f, 0f, 0.5f, 1f, 0.5f)]
    public void A_linear_fill_cuts_the_quad_and_the_sprite_from_its_origin(
        FillMethod method, FillOrigin origin, float amount, float left, float width, float u, float v, float uw, float vh)
    {
        _panel.AddComponent<Image>(i =>
        {
            i.Sprite = _host.Engine.Resources.LoadSprite("UI/white");
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = amount;
        });

        DrawCommand cmd = Frame().Single();

        // Position is where the pivot lies, so the edge is compared instead, whatever pivot the
        // cut quad carries.
        float quadLeft = cmd.Position.X - cmd.Pivot.X * cmd.Size.X;
        Assert.Equal(left, quadLeft, 3);
        Assert.Equal(width, cmd.Size.X, 3);
        Assert.Equal(new Rect(u, v, uw, vh), cmd.Uv);
        if (method == FillMethod.Vertical)
            Assert.Equal(360f, cmd.Position.Y - cmd.Pivot.Y * cmd.Size.Y, 3);
    }

    [Fact]
    public void An_empty_fill_or_a_missing_sprite_draws_nothing_and_a_radial_fill_is_left_to_the_backend()
    {
        var image = _panel.AddComponent<Image>(i => { i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.5f; });
        Assert.Empty(Frame());
        image.Sprite = _host.Engine.Resources.LoadSprite("/Avatar/av_3");
        // An amount below zero counts as empty, not as an error.
        image.FillAmount = -0.01f;
        Assert.Empty(Frame());
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.3f;
        DrawCommand cmd = Frame().Single();
        // Radial fills are not cut into a smaller quad; the command passes on method and amount.
        Assert.Equal((FillMethod.Radial360, 0.3f), (cmd.Fill, cmd.FillAmount));
        Assert.Equal("Avatar/av_3", cmd.Sprite!.Name);
    }

    [Fact]
    public void Children_of_a_clipping_node_carry_its_rectangle_and_alpha_multiplies_down()
    {
        _panel.ClipChildren = true;
        _panel.Alpha = 0.5f;
        Node row = _panel.CreateChild("Row");
        row.Size = new Vector2(10, 10);
        row.AddComponent<Box>(b => b.Color = Color.White.WithAlpha(0.5f));

        DrawCommand cmd = Frame().Single();

        Assert.True(cmd.Clip);
        Assert.Equal(new Rect(440, 260, 400, 200), cmd.ClipRect);
        // Panel alpha 0.5 times colour alpha 0.5.
        Assert.Equal(0.25f, cmd.Color.A);
    }
}
