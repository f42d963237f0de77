using Orvane.Engine.Raylib.Painting;
using Raylib_cs;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class CanvasTests
{
    [Fact]
    public void A_filled_circle_is_solid_inside_clear_outside_and_smooth_on_its_edge()
    {
        var canvas = new Canvas(40, 40);
        canvas.Fill(Sdf.Circle(20, 20, 10.5f), new Color(255, 0, 0, 255));

        Assert.Equal(new Color(255, 0, 0, 255), canvas[20, 20]);
        Assert.Equal(0, canvas[2, 2].A);
        Assert.Equal(0, canvas[31, 20].A);
        // The pixel whose centre lies on the edge is half covered.
        Assert.InRange(canvas[30, 20].A, 96, 160);
    }

    [Fact]
    public void Translucent_paint_over_opaque_keeps_it_opaque_and_mixes_the_colours()
    {
        var canvas = new Canvas(4, 4);
        canvas.Fill(Sdf.Rect(-1, -1, 6, 6), new Color(0, 0, 255, 255));
        canvas.Fill(Sdf.Rect(-1, -1, 6, 6), new Color(255, 0, 0, 128));

        var c = canvas[1, 1];
        Assert.Equal(255, c.A);
        Assert.InRange(c.R, 120, 135);
        Assert.InRange(c.B, 120, 135);
    }

    [Fact]
    public void Half_turn_rotation_maps_each_corner_to_the_opposite_one()
    {
        var canvas = new Canvas(3, 2);
        canvas.Fill(Sdf.Rect(0, 0, 1, 1), new Color(10, 20, 30, 255));
        var turned = canvas.RotatedHalfTurn();
        Assert.Equal(canvas[0, 0], turned[2, 1]);
        Assert.Equal(0, turned[0, 0].A);
    }
}
