/*
 * Puts one button through different arrangements and asks two independent questions about a point:
 * does the draw list paint the face there, and does a click land there. Arrange changes the tree
 * by case name, a step produces the draw list, PaintedAt works out the covered area from the
 * commands alone, and the driver clicks the same point. Both answers must equal the expected one,
 * so drawing and input can't drift apart unnoticed.
 */
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

/// <summary>Drawing and hit testing decide what is shown by the same rule: at every point, a button is clicked
/// exactly when its face is painted there.</summary>
public class ShownTests
{
    /// <summary>
    /// PaintedAt finds the button's commands by this colour, so nothing else in the scene may use
    /// it.
    /// </summary>
    private static readonly Color Face = new(0.1f, 0.2f, 0.3f, 1f);

    private readonly HeadlessHost _host = new();
    private readonly Node _outer;
    private readonly Node _frame;
    private readonly Node _ok;
    private int _clicks;

    // Outer (600x300) > Frame (400x200) > Ok (100x40), all centred on (640, 360).
    public ShownTests()
    {
        Node screen = _host.Engine.CreateRootNode("Screen");
        screen.Size = new Vector2(1280, 720);
        screen.Pivot = Vector2.Zero;
        _outer = screen.Child("Outer", 640, 360, 600, 300);
        _frame = _outer.Child("Frame", 0, 0, 400, 200);
        _ok = _frame.Child("Ok", 0, 0, 100, 40);
        _ok.AddComponent<Box>(b => b.Color = Face);
        _ok.AddComponent<Button>().AddListener(() => _clicks++);
    }

    /// <summary>
    /// Points are chosen so that ignoring the arrangement gives the wrong answer. Turned a quarter,
    /// the 100x40 button is 40 wide and 100 tall, so 35 below the centre is inside and 40 to the
    /// right is outside, the reverse of the unturned button.
    /// </summary>
    public static TheoryData<string, float, float, bool> Cases => new()
    {
        { "plain", 640, 360, true },
        { "inactive", 640, 360, false },
        { "parent inactive", 640, 360, false },
        { "alpha 0", 640, 360, false },
        { "parent alpha 0", 640, 360, false },
        { "faint alphas", 640, 360, true },
        { "scale x 0", 640, 360, false },
        { "scale y 0", 640, 360, false },
        { "parent scale 0", 640, 360, false },
        { "mirrored", 640, 360, true },
        { "turned a quarter", 640, 395, true },
        { "turned a quarter", 680, 360, false },
        { "half out of a clipping parent", 820, 360, true },
        { "half out of a clipping parent", 860, 360, false },
        { "inside a clip, outside a narrower clip above it", 700, 360, false },
        { "inside a clip, outside a narrower clip above it", 650, 360, true },
        { "clipping parent of no size", 640, 360, false },
        { "clipping parent hidden, clip lifted", 640, 360, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_button_is_clickable_exactly_where_it_is_drawn(string how, float x, float y, bool shown)
    {
        Arrange(how);
        var at = new Vector2(x, y);
        _host.Step();

        bool drawn = PaintedAt(at);
        _host.Driver.ClickAt(at);
        bool clicked = _clicks == 1;

        Assert.Equal((shown, shown), (drawn, clicked));
        Assert.Equal(shown, _host.Engine.Input.HitTest(at) == _ok);
    }

    private void Arrange(string how)
    {
        switch (how)
        {
            case "plain":
                break;
            case "inactive": _ok.SetActive(false); break;
            case "parent inactive": _frame.SetActive(false); break;
            case "alpha 0": _ok.Alpha = 0f; break;
            case "parent alpha 0": _frame.Alpha = 0f; break;
            // The alphas multiply to 0.0001, which still counts as shown; only an alpha of exactly
            // 0 hides the button.
            case "faint alphas": _frame.Alpha = 0.01f; _ok.Alpha = 0.01f; break;
            case "scale x 0": _ok.LocalScale = new Vector3(0, 1, 1); break;
            case "scale y 0": _ok.LocalScale = new Vector3(1, 0, 1); break;
            case "parent scale 0": _frame.LocalScale = new Vector3(0, 0, 1); break;
            case "mirrored": _ok.LocalScale = new Vector3(-1, -1, 1); break;
            case "turned a quarter": _ok.LocalEulerAngles = new Vector3(0, 0, 90); break;
            case "half out of a clipping parent":
                // The frame spans x 440 to 840 and the moved button 790 to 890, so 820 is inside
                // both while 860 is on the button but cut off.
                _frame.ClipChildren = true;
                _ok.LocalPosition = new Vector3(200, 0, 0);
                break;
            case "inside a clip, outside a narrower clip above it":
                // The outer clip spans x 615 to 665 and the button 630 to 730. Point 700 is inside
                // the inner frame's clip but not the outer one, so clips have to be intersected
                // all the way up.
                _outer.ClipChildren = true;
                _outer.Size = new Vector2(50, 300);
                _frame.ClipChildren = true;
                _ok.LocalPosition = new Vector3(40, 0, 0);
                break;
            case "clipping parent of no size":
                _frame.ClipChildren = true;
                _frame.Size = Vector2.Zero;
                break;
            case "clipping parent hidden, clip lifted":
                _frame.ClipChildren = true;
                _frame.Size = Vector2.Zero;
                _frame.ClipChildren = false;
                break;
            default:
                // A misspelt case name must fail here, or it would pass as "plain".
                throw new ArgumentOutOfRangeException(nameof(how), how, "no such case");
        }
    }

    // The face covers the point inside its quad and inside its clip.
    private bool PaintedAt(Vector2 point)
    {
        foreach (DrawCommand c in _host.Engine.DrawList.Commands)
        {
            // Alpha is left out of the match so that faded faces are still found. A face drawn at
            // alpha 0 would count as painted too, so those cases pass only if no such command is
            // in the list.
            if (c.Kind != DrawKind.FilledRect || c.Color with { A = 1f } != Face)
                continue;
            if (c.Clip && !c.ClipRect.Contains(point))
                continue;
            float turn = -c.Rotation * MathF.PI / 180f;
            // Turns the point back by the command's rotation and measures it from the quad's
            // corner. With rotation 90 and a centred pivot, (640, 395) is (0, 35) from the
            // position, becomes (35, 0), and adding (50, 20) gives (85, 20), inside 100x40.
            Vector2 local = Vector2.Transform(point - c.Position, Matrix3x2.CreateRotation(turn)) + (c.Pivot * c.Size);
            // The edges count as inside, so even a quad of no width covers its own pivot. The
            // cases with scale 0 therefore need the command to be absent.
            if (local.X >= 0 && local.Y >= 0 && local.X <= c.Size.X && local.Y <= c.Size.Y)
                return true;
        }
        return false;
    }
}
