/*
 * Checks the mapping between the window and the fixed 1280 x 720 design picture, and the check for
 * a display made before a window is opened. Fit picks one scale for both axes and centres the
 * picture, which leaves bars on two sides. ToDesign and ToWindow then convert positions either way
 * with that scale and offset.
 */
using System.Numerics;
using Orvane.Engine.Raylib.Window;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1, 0, 0)]
    [InlineData(2560, 1440, 2, 0, 0)]
    [InlineData(1920, 720, 1, 320, 0)]   // wide window: bars left and right
    [InlineData(1280, 1000, 1, 0, 140)]  // tall window: bars above and below
    [InlineData(640, 480, 0.5, 0, 60)]
    public void The_design_picture_fits_the_window_centred_with_its_aspect(float w, float h, float scale, float x, float y)
    {
        // The scale is the smaller of w / 1280 and h / 720. For 640 x 480 that is 0.5, the picture
        // is 360 high, and the 120 left over is split into two bars of 60.
        var box = Letterbox.Fit(w, h, 1280, 720);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal((x, y), (box.OffsetX, box.OffsetY));
    }

    [Fact]
    public void Window_positions_map_back_to_design_pixels()
    {
        var box = Letterbox.Fit(1920, 1200, 1280, 720); // scale 1.5, bars of 60 above and below
        Assert.Equal(new Vector2(0, 0), box.ToDesign(new Vector2(0, 60)));
        Assert.Equal(new Vector2(640, 360), box.ToDesign(new Vector2(960, 600)));
        // (0 - 60) / 1.5 = -40. The result isn't clamped, so a caller can tell a click on a bar
        // from one on the picture's edge.
        Assert.Equal(new Vector2(100, -40), box.ToDesign(new Vector2(150, 0)));  // on the bar: outside the design
        Assert.Equal(new Vector2(960, 600), box.ToWindow(box.ToDesign(new Vector2(960, 600))));
    }

    [Fact]
    public void A_minimised_window_maps_everything_to_the_origin_instead_of_dividing_by_zero()
    {
        var box = Letterbox.Fit(0, 0, 1280, 720);
        Assert.Equal(0, box.Scale);
        Assert.Equal(Vector2.Zero, box.ToDesign(new Vector2(10, 10)));
    }

    /// <summary>
    /// Blank text counts as unset, and either variable alone is enough to go ahead.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "  ", true)]
    [InlineData(":99", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void A_window_is_not_attempted_without_a_display(string? display, string? wayland, bool refused)
    {
        string? problem = DisplayCheck.Problem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        // The variables matter on Linux only, so on other systems no problem is reported whatever
        // they hold.
        Assert.Equal(refused && OperatingSystem.IsLinux(), problem != null);
        if (problem != null) Assert.Contains("xvfb-run", problem, StringComparison.Ordinal);
    }
}
