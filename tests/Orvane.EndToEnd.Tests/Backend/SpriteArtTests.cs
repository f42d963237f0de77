using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Orvane.Engine.Raylib.Fonts;
using Orvane.Engine.Raylib.Painting;
using Orvane.Engine.Raylib.Sprites;
using Orvane.Engine.Resources;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class SpriteArtTests
{
    private static readonly Lazy<IReadOnlyList<GeneratedSprite>> All =
        new(() => SpriteCatalogue.PaintAll(new CanvasText(new GlyphRasterizer(BundledFont.Ttf))));

    private static Canvas Painted(string name) => All.Value.Single(s => s.Name == name).Picture;

    [Theory]
    [InlineData(1, "clubs ace", false)]
    [InlineData(14, "hearts ace", true)]
    [InlineData(27, "diamonds ace", true)]
    [InlineData(40, "spades ace", false)]
    [InlineData(13, "clubs king", false)]
    [InlineData(26, "hearts king", true)]
    [InlineData(52, "spades king", false)]
    public void Hearts_and_diamonds_are_inked_red_and_clubs_and_spades_black(int value, string card, bool red)
    {
        Canvas face = Painted(StandardSprites.CardFace(value));
        int redInk = 0, blackInk = 0;
        foreach (var c in face.Pixels)
        {
            if (c.A < 200) continue;
            if (c.R > 150 && c.G < 90 && c.B < 90) redInk++;
            if (c.R < 70 && c.G < 70 && c.B < 70) blackInk++;
        }

        Assert.True(red ? redInk > 400 && blackInk < 50 : blackInk > 400 && redInk < 50, $"{card}: red {redInk}, black {blackInk}");
    }

    [Fact]
    public void The_52_faces_and_the_back_are_all_different_pictures()
    {
        var pictures = Enumerable.Range(1, 52).Select(v => Painted(StandardSprites.CardFace(v)))
            .Append(Painted(StandardSprites.CardBack))
            .Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Pixels))));
        Assert.Equal(53, pictures.Distinct().Count());
    }

    [Fact]
    public void Every_standard_sprite_the_atlas_holds_keeps_the_catalogue_aspect()
    {
        foreach (var sprite in All.Value)
        {
            if (!StandardSprites.TryDescribe(sprite.Name, out SpriteSpec spec)) continue;
            float painted = sprite.Picture.Width / (float)sprite.Picture.Height, catalogue = spec.Width / (float)spec.Height;
            Assert.True(MathF.Abs(painted - catalogue) < 0.02f, $"{sprite.Name}: painted {sprite.Picture.Width}x{sprite.Picture.Height}, catalogue {spec.Width}x{spec.Height}");
        }

        foreach (string name in (string[])[StandardSprites.CardBack, StandardSprites.White, StandardSprites.Ring, StandardSprites.AvatarEmpty, StandardSprites.AvatarFill, StandardSprites.Avatar(1), StandardSprites.Avatar(9), StandardSprites.StakeBadge(1000)])
            Assert.Contains(All.Value, s => s.Name == name);
    }

    [Theory]
    [InlineData(100, "100")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1550, "1,550")]
    [InlineData(40000, "40K")]
    [InlineData(2_000_000, "2M")]
    public void Stakes_are_written_short_on_their_badges(int stake, string text) => Assert.Equal(text, ChipPainter.Short(stake));

    [Property(MaxTest = 200)]
    public Property Packed_sprites_never_overlap_and_stay_inside_the_atlas(PositiveInt[] widths, PositiveInt[] heights)
    {
        var sizes = widths.Zip(heights, (w, h) => (Math.Min(w.Get, 400), Math.Min(h.Get, 400))).ToList();
        var (places, width, height) = AtlasLayout.Pack(sizes, 1024);
        var boxes = sizes.Select((s, i) => (X: places[i].X, Y: places[i].Y, W: s.Item1, H: s.Item2)).ToList();
        bool inside = boxes.All(b => b.X >= AtlasLayout.Padding && b.Y >= AtlasLayout.Padding && b.X + b.W + AtlasLayout.Padding <= width && b.Y + b.H + AtlasLayout.Padding <= height);
        bool apart = boxes.SelectMany((a, i) => boxes.Skip(i + 1), (a, b) => (a, b)).All(p =>
            p.a.X + p.a.W + AtlasLayout.Padding <= p.b.X || p.b.X + p.b.W + AtlasLayout.Padding <= p.a.X ||
            p.a.Y + p.a.H + AtlasLayout.Padding <= p.b.Y || p.b.Y + p.b.H + AtlasLayout.Padding <= p.a.Y);
        return (inside && apart && System.Numerics.BitOperations.IsPow2(height)).ToProperty();
    }
}
