/*
 * Checks the software canvas on which pictures are painted before they become textures, reading
 * single pixels back. Shapes are distance functions passed to Fill, which blends a colour over
 * what is there by coverage and alpha. RotatedHalfTurn and ScaledDown return a new picture, so the
 * source can still be compared with the result.
 */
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
        // This pixel's centre is 11.5 to the right of the circle's, a full pixel past the radius
        // of 10.5, so the smooth edge must already have ended.
        Assert.Equal(0, canvas[31, 20].A);
        // The pixel whose centre lies on the edge is half covered.
        Assert.InRange(canvas[30, 20].A, 96, 160);
    }

    [Fact]
    public void Translucent_paint_over_opaque_keeps_it_opaque_and_mixes_the_colours()
    {
        var canvas = new Canvas(4, 4);
        // The rectangle overhangs the canvas by one pixel on each side, so no canvas pixel lies on
        // its soft edge and only the blending is measured.
        canvas.Fill(Sdf.Rect(-1, -1, 6, 6), new Color(0, 0, 255, 255));
        canvas.Fill(Sdf.Rect(-1, -1, 6, 6), new Color(255, 0, 0, 128));

        var c = canvas[1, 1];
        Assert.Equal(255, c.A);
        // An alpha of 128 / 255 is about 0.502, which gives a red near 128 and a blue near 127.
        // The range allows for rounding.
        Assert.InRange(c.R, 120, 135);
        Assert.InRange(c.B, 120, 135);
    }

    [Fact]
    public void Half_turn_rotation_maps_each_corner_to_the_opposite_one()
    {
        // Width and height differ, so swapping the axes would show. Pixel (x, y) goes to (2 - x, 1
        // - y), which takes (0, 0) to (2, 1).
        var canvas = new Canvas(3, 2);
        canvas.Fill(Sdf.Rect(0, 0, 1, 1), new Color(10, 20, 30, 255));
        var turned = canvas.RotatedHalfTurn();
        Assert.Equal(canvas[0, 0], turned[2, 1]);
        Assert.Equal(0, turned[0, 0].A);
    }

    /// <summary>
    /// Makes a canvas one pixel high from exact colours, four bytes per pixel in the order R, G, B,
    /// A, so no shape's soft edge gets into the numbers.
    /// </summary>
    private static Canvas Row(params Color[] pixels)
    {
        byte[] rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
            (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = (pixels[i].R, pixels[i].G, pixels[i].B, pixels[i].A);
        return Canvas.FromRgba(pixels.Length, 1, rgba);
    }

    private static Color Grey(byte v) => new(v, v, v, (byte)255);

    /// <summary>
    /// In the third row the alphas are 200 and 50: red is 200 * 200 / 250 = 160, blue 200 * 50 /
    /// 250 = 40, and alpha the plain mean, 125. In the last row the weights add up to zero, and the
    /// result must be clear black, not a division by zero.
    /// </summary>
    public static TheoryData<Color[], Color[]> Reductions => new()
    {
        // Three pixels into two: each new one takes two thirds of its near pixel and a third of the middle one.
        { [Grey(0), Grey(90), Grey(180)], [Grey(30), Grey(150)] },
        // A transparent neighbour halves the coverage but lends no colour, so an edge does not darken.
        { [new Color(255, 0, 0, 255), new Color(0, 0, 0, 0)], [new Color(255, 0, 0, 128)] },
        // Translucent pixels weigh by their alpha.
        { [new Color(200, 0, 0, 200), new Color(0, 0, 200, 50)], [new Color(160, 0, 40, 125)] },
        { [new Color(0, 0, 0, 0), new Color(0, 0, 0, 0)], [new Color(0, 0, 0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Reductions))]
    public void Scaling_down_averages_the_area_each_new_pixel_covers_weighed_by_alpha(Color[] before, Color[] after)
    {
        Canvas scaled = Row(before).ScaledDown(after.Length, 1);
        Assert.Equal(after, scaled.Pixels.ToArray());
    }

    [Fact]
    public void Scaling_down_keeps_a_solid_picture_solid_and_refuses_to_scale_up()
    {
        var canvas = new Canvas(120, 168);
        canvas.Fill(Sdf.Rect(-1, -1, 122, 170), new Color(12, 200, 34, 255));
        // Both sides shrink by 1.5, so new pixels cover parts of old ones. The parts must add up
        // to a whole, or the solid colour would drift by a rounding step.
        Canvas scaled = canvas.ScaledDown(80, 112);
        Assert.Equal((80, 112), (scaled.Width, scaled.Height));
        Assert.All(scaled.Pixels.ToArray(), p => Assert.Equal(new Color(12, 200, 34, 255), p));
        Assert.Equal(canvas.Pixels.ToArray(), canvas.ScaledDown(120, 168).Pixels.ToArray());
        // One pixel wider than the source is already refused, and so is a zero side, while the
        // equal size above is allowed and changes nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ScaledDown(121, 168));
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ScaledDown(80, 0));
    }
}
