using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Orvane.Engine.Raylib.Fonts;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class FontAtlasTests
{
    // How far from its rectangle raylib's quad for a glyph can read: the glyph padding, and one texel more that
    // bilinear sampling of turned text takes.
    private const int Reach = FontAtlas.GlyphPadding + 1;

    [Property(MaxTest = 200)]
    public Property No_glyph_quad_reads_a_neighbour_or_past_an_edge(PositiveInt[] widths, PositiveInt[] heights)
    {
        var sizes = widths.Zip(heights, (w, h) => (Math.Min(w.Get, 90), Math.Min(h.Get, 90))).ToList();
        var atlas = FontAtlas.For(sizes);
        var places = sizes.Select((_, i) => atlas.Place(i)).ToList();
        // Textures repeat, so reading past an edge would reach the glyphs along the opposite one.
        bool inside = places.All(p => p.X >= Reach && p.Y >= Reach && p.X + p.Width + Reach <= atlas.Width && p.Y + p.Height + Reach <= atlas.Height);
        bool apart = places.SelectMany((a, i) => places.Skip(i + 1), (a, b) => (a, b)).All(p =>
            p.a.Width == 0 || p.a.Height == 0 || p.b.Width == 0 || p.b.Height == 0 ||
            p.a.X + p.a.Width + Reach <= p.b.X || p.b.X + p.b.Width + Reach <= p.a.X ||
            p.a.Y + p.a.Height + Reach <= p.b.Y || p.b.Y + p.b.Height + Reach <= p.a.Y);
        bool shape = System.Numerics.BitOperations.IsPow2(atlas.Width) && atlas.Height <= atlas.Width;
        return (inside && apart && shape).ToProperty().Label($"{atlas.Width}x{atlas.Height}");
    }

    [Fact]
    public void A_glyph_lands_as_alpha_at_its_place_on_white_and_the_rest_stays_clear()
    {
        var atlas = FontAtlas.For([(3, 2), (1, 1), (0, 0)]);
        atlas.Draw(0, [10, 20, 30, 40, 50, 60]);
        atlas.Draw(1, [255]);
        atlas.Draw(2, []);
        var (x, y, _, _) = atlas.Place(0);
        var (x1, y1, _, _) = atlas.Place(1);
        byte Alpha(int px, int py) => atlas.GrayAlpha[(((py * atlas.Width) + px) * 2) + 1];
        Assert.Equal([10, 20, 30], [Alpha(x, y), Alpha(x + 1, y), Alpha(x + 2, y)]);
        Assert.Equal([40, 50, 60], [Alpha(x, y + 1), Alpha(x + 1, y + 1), Alpha(x + 2, y + 1)]);
        Assert.Equal(255, Alpha(x1, y1));
        Assert.Equal(6 + 1, Enumerable.Range(0, atlas.Width * atlas.Height).Count(i => atlas.GrayAlpha[(i * 2) + 1] != 0));
        // Raylib's font pictures are white throughout, so a glyph's edge blends toward white, not black.
        Assert.All(Enumerable.Range(0, atlas.Width * atlas.Height), i => Assert.Equal(255, atlas.GrayAlpha[i * 2]));
        Assert.Throws<ArgumentException>(() => atlas.Draw(0, [1, 2, 3]));
    }

    [Fact]
    public void Ninety_five_glyphs_of_a_large_size_take_far_less_than_a_square_power_of_two()
    {
        // Printable ASCII at 46 pixels: raylib's own packing gave 512x512.
        var sizes = Enumerable.Range(0, 95).Select(i => (16 + (i % 20), 24 + (i % 22))).ToList();
        var atlas = FontAtlas.For(sizes);
        Assert.True(atlas.Width * atlas.Height <= 512 * 256, $"{atlas.Width}x{atlas.Height}");
    }
}
