/*
 * Judges generated sprites by counting and hashing pixels, with no stored reference images, and
 * then checks how they are sized, named and packed into an atlas. All paints the whole catalogue
 * once and Cards keeps one card painter; both are lazy statics, so the tests share the cost.
 * Painted returns a picture as the atlas receives it, whereas Cards.Value.PaintFace returns a face
 * at its larger painted size, so pixel counts from the two can't be compared. The last tests work
 * on the atlas itself: its mipmap levels and the placing of boxes.
 */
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

    /// <summary>
    /// Single throws when the name is missing and also when it occurs twice, so each lookup checks
    /// that the name is unique too.
    /// </summary>
    private static Canvas Painted(string name) => All.Value.Single(s => s.Name == name).Picture;

    /// <summary>
    /// Each suit takes thirteen values in the order clubs, hearts, diamonds, spades: 1, 14, 27 and
    /// 40 are the aces, and 26 is 13 + 13, the king of hearts.
    /// </summary>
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
            // Pixels with alpha below 200 are see-through enough to blend with what lies behind,
            // so they count as neither ink.
            if (c.A < 200) continue;
            if (c.R > 150 && c.G < 90 && c.B < 90) redInk++;
            if (c.R < 70 && c.G < 70 && c.B < 70) blackInk++;
        }

        // The wanted ink needs more than 400 pixels while the other may still reach 49, so a few
        // stray dark or red pixels don't fail a face.
        Assert.True(red ? redInk > 400 && blackInk < 50 : blackInk > 400 && redInk < 50, $"{card}: red {redInk}, black {blackInk}");
    }

    private static readonly Lazy<CardPainter> Cards = new(() => new CardPainter(new CanvasText(new GlyphRasterizer(BundledFont.Ttf))));

    private static readonly (string Name, Raylib_cs.Color Colour)[] Inks =
        [("red", Palette.CardRed), ("black", Palette.CardBlack), ("green", Palette.CardGreen), ("blue", Palette.CardBlue)];

    // Opaque pixels within a small distance of each suit ink.
    private static Dictionary<string, int> InkCounts(Canvas face)
    {
        var counts = Inks.ToDictionary(i => i.Name, _ => 0);
        foreach (var c in face.Pixels)
        {
            if (c.A < 200) continue;
            foreach (var (name, ink) in Inks)
            {
                // The distance is the sum of the three channel differences. A colour 13 off in
                // each channel scores 39 and counts; 14 off scores 42 and doesn't. The inks are
                // tested independently, so two inks closer together than this could both claim a
                // pixel.
                if (Math.Abs(c.R - ink.R) + Math.Abs(c.G - ink.G) + Math.Abs(c.B - ink.B) < 40) counts[name]++;
            }
        }

        return counts;
    }

    /// <summary>
    /// 5, 18, 31 and 44 are the fives of clubs, hearts, diamonds and spades, each tried in both
    /// decks. Only clubs and diamonds change ink, to green and blue; 12 and 39 repeat that on a
    /// queen and a king.
    /// </summary>
    [Theory]
    [InlineData(5, false, "black")]
    [InlineData(5, true, "green")]
    [InlineData(18, false, "red")]
    [InlineData(18, true, "red")]
    [InlineData(31, false, "red")]
    [InlineData(31, true, "blue")]
    [InlineData(44, false, "black")]
    [InlineData(44, true, "black")]
    [InlineData(12, true, "green")]
    [InlineData(39, true, "blue")]
    public void Each_suit_is_inked_in_the_colour_of_its_deck(int value, bool fourColour, string expected)
    {
        var counts = InkCounts(Cards.Value.PaintFace(value, fourColour));
        Assert.True(counts[expected] > 400, $"{value}: {string.Join(", ", counts)}");
        Assert.All(counts.Where(c => c.Key != expected), c => Assert.True(c.Value < 60, $"{value}: {string.Join(", ", counts)}"));
    }

    /// <summary>
    /// Ranks 11 to 13 of each suit are jack, queen and king; suit 2, for example, gives 37, 38 and
    /// 39.
    /// </summary>
    private static readonly int[] CourtValues = [.. Enumerable.Range(0, 4).SelectMany(suit => new[] { suit * 13 + 11, suit * 13 + 12, suit * 13 + 13 })];

    public static TheoryData<int> CourtCards => new(CourtValues);

    [Fact]
    public void Jacks_queens_and_kings_are_twelve_different_figures_in_each_deck()
    {
        // The twelve pictures are compared within one deck only. Across the decks a court card may
        // look the same, as hearts and spades keep their ink.
        foreach (bool fourColour in (bool[])[false, true])
        {
            var pictures = CourtValues.Select(v => Hash(Cards.Value.PaintFace(v, fourColour))).ToList();
            Assert.Equal(12, pictures.Distinct().Count());
        }
    }

    [Theory]
    [MemberData(nameof(CourtCards))]
    public void A_court_card_shows_a_figure_with_a_face_and_gold_in_both_halves(int value)
    {
        Canvas face = Cards.Value.PaintFace(value);
        // The figure is painted for the upper half and turned for the lower one, so both halves hold the same parts.
        foreach (var (top, bottom) in (ValueTuple<int, int>[])[(0, face.Height / 2), (face.Height / 2, face.Height)])
        {
            int skin = 0, gold = 0;
            for (int y = top; y < bottom; y++)
            {
                for (int x = 0; x < face.Width; x++)
                {
                    var c = face[x, y];
                    if (c.A < 200) continue;
                    // The bounds are strict: green from 201 to 229 and blue from 171 to 199 count
                    // as skin. Gold is measured as a distance from the palette colour instead, so
                    // it follows a change of the palette, while this range must be adjusted by
                    // hand if the skin tone changes.
                    if (c.R > 235 && c.G is > 200 and < 230 && c.B is > 170 and < 200) skin++;
                    if (Math.Abs(c.R - Palette.Gold.R) + Math.Abs(c.G - Palette.Gold.G) + Math.Abs(c.B - Palette.Gold.B) < 30) gold++;
                }
            }

            Assert.True(skin > 150 && gold > 60, $"{value}, rows {top}-{bottom}: skin {skin}, gold {gold}");
        }
    }

    [Fact]
    public void The_four_colour_faces_are_painted_when_first_asked_for_and_only_for_clubs_and_diamonds()
    {
        Assert.DoesNotContain(All.Value, s => s.Name.StartsWith("Cards4/", StringComparison.Ordinal));
        // The four-colour name differs for thirteen clubs and thirteen diamonds. Hearts and spades
        // get their ordinary name back, so both decks share those pictures.
        Assert.Equal(26, Enumerable.Range(1, 52).Count(v => StandardSprites.CardFace(v, fourColour: true) != StandardSprites.CardFace(v)));
        // A four-colour name can be turned back into its kind and card value although the
        // catalogue has no picture for it; that is how it can be painted on demand.
        Assert.True(StandardSprites.TryDescribe(StandardSprites.CardFace(27, fourColour: true), out SpriteSpec spec));
        Assert.Equal((SpriteKind.CardFaceFourColour, 27), (spec.Kind, spec.Number));
    }

    /// <summary>
    /// Covers the pixel bytes but not the width and height, so it tells apart only pictures that
    /// share a size.
    /// </summary>
    private static string Hash(Canvas c) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Pixels)));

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
            // Names the catalogue can't describe are passed over, since there is no aspect to
            // compare them with.
            if (!StandardSprites.TryDescribe(sprite.Name, out SpriteSpec spec)) continue;
            // The cast comes before the division, which would otherwise drop the fraction. The
            // tolerance of 0.02 leaves room for sides rounded to whole pixels.
            float painted = sprite.Picture.Width / (float)sprite.Picture.Height, catalogue = spec.Width / (float)spec.Height;
            Assert.True(MathF.Abs(painted - catalogue) < 0.02f, $"{sprite.Name}: painted {sprite.Picture.Width}x{sprite.Picture.Height}, catalogue {spec.Width}x{spec.Height}");
        }

        // The loop above also passes when a sprite is absent, so names that must be in the atlas
        // are asked for outright.
        foreach (string name in (string[])[StandardSprites.CardBack, StandardSprites.White, StandardSprites.Ring, StandardSprites.AvatarEmpty, StandardSprites.AvatarFill, StandardSprites.Avatar(1), StandardSprites.Avatar(9), StandardSprites.StakeBadge(1000)])
            Assert.Contains(All.Value, s => s.Name == name);
    }

    [Fact]
    public void Cards_reach_the_atlas_at_the_size_they_are_drawn_and_other_pictures_as_painted()
    {
        foreach (string name in Enumerable.Range(1, 52).Select(StandardSprites.CardFace).Append(StandardSprites.CardBack).Append(StandardSprites.CardHighlight))
            Assert.Equal((StandardSprites.CardWidth, StandardSprites.CardHeight), (Painted(name).Width, Painted(name).Height));

        Canvas painted = Cards.Value.PaintFace(30, fourColour: true);
        Assert.True(painted.Width > StandardSprites.CardWidth, "cards are painted larger than drawn");
        // A four-colour face isn't in the catalogue's own set, so it has to be brought to the
        // drawn size by this call; otherwise it would stay larger than the other cards.
        Canvas fitted = SpriteCatalogue.AtCatalogueSize(StandardSprites.CardFace(30, fourColour: true), painted);
        Assert.Equal((StandardSprites.CardWidth, StandardSprites.CardHeight), (fitted.Width, fitted.Height));
        // Same, not Equal: for an unknown name, and for a sprite that isn't resized such as an
        // avatar, the very canvas passed in must come back.
        Assert.Same(painted, SpriteCatalogue.AtCatalogueSize("Not/a/sprite", painted));
        Canvas avatar = Painted(StandardSprites.Avatar(3));
        Assert.Same(avatar, SpriteCatalogue.AtCatalogueSize(StandardSprites.Avatar(3), avatar));
    }

    /// <summary>
    /// The short form is used only when one decimal says it exactly: 1500 becomes 1.5K, but 1550
    /// would need 1.55K and is written in full with a comma.
    /// </summary>
    [Theory]
    [InlineData(100, "100")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1550, "1,550")]
    [InlineData(40000, "40K")]
    [InlineData(2_000_000, "2M")]
    public void Stakes_are_written_short_on_their_badges(int stake, string text) => Assert.Equal(text, ChipPainter.Short(stake));

    [Fact]
    public void The_atlas_cut_to_its_content_samples_the_pixels_of_a_power_of_two_atlas_down_to_a_64th()
    {
        var (atlas, _) = SpriteCatalogue.Pack(All.Value);
        Assert.Equal(0, atlas.Height % AtlasLayout.HeightStep);
        // The comparison atlas has the same rows with zero bytes below them, up to the next power
        // of two.
        int tall = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)atlas.Height);
        byte[] rows = System.Runtime.InteropServices.MemoryMarshal.AsBytes(atlas.Pixels).ToArray();
        byte[] cut = Mipmaps.Chain(rows, atlas.Width, atlas.Height);
        byte[] padded = new byte[atlas.Width * tall * 4];
        rows.CopyTo(padded, 0);
        byte[] full = Mipmaps.Chain(padded, atlas.Width, tall);
        long inCut = 0, inFull = 0;
        for (int level = 0; level <= 6; level++)
        {
            // Both chains have equal widths at each level but different heights, so each keeps its
            // own offset. Only the rows the cut atlas has are compared; level 6 is the 64th of the
            // title.
            int w = atlas.Width >> level, h = atlas.Height >> level;
            Assert.True(cut.AsSpan((int)inCut, w * h * 4).SequenceEqual(full.AsSpan((int)inFull, w * h * 4)), $"level {level} differs");
            inCut += (long)w * h * 4;
            inFull += (long)w * (tall >> level) * 4;
        }
    }

    [Property(MaxTest = 200)]
    public Property Packed_sprites_never_overlap_and_stay_inside_the_atlas(PositiveInt[] widths, PositiveInt[] heights)
    {
        // Zip stops at the shorter array, so the two random lengths needn't match, and an empty
        // one gives an empty list. Sides are capped at 400, so any single box fits the width of
        // 1024.
        var sizes = widths.Zip(heights, (w, h) => (Math.Min(w.Get, 400), Math.Min(h.Get, 400))).ToList();
        var (places, width, height) = AtlasLayout.Pack(sizes, 1024);
        var boxes = sizes.Select((s, i) => (X: places[i].X, Y: places[i].Y, W: s.Item1, H: s.Item2)).ToList();
        bool inside = boxes.All(b => b.X >= AtlasLayout.Padding && b.Y >= AtlasLayout.Padding && b.X + b.W + AtlasLayout.Padding <= width && b.Y + b.H + AtlasLayout.Padding <= height);
        // Each box is paired with those after it. A pair is apart when, along at least one axis,
        // one box ends a full Padding before the other begins.
        bool apart = boxes.SelectMany((a, i) => boxes.Skip(i + 1), (a, b) => (a, b)).All(p =>
            p.a.X + p.a.W + AtlasLayout.Padding <= p.b.X || p.b.X + p.b.W + AtlasLayout.Padding <= p.a.X ||
            p.a.Y + p.a.H + AtlasLayout.Padding <= p.b.Y || p.b.Y + p.b.H + AtlasLayout.Padding <= p.a.Y);
        // As tall as the content, rounded up to the step: no step of empty rows below it.
        int content = boxes.Count == 0 ? 1 : boxes.Max(b => b.Y + b.H + AtlasLayout.Padding);
        // This bounds the height from above, while the inside check bounds it from below. With no
        // boxes the content counts as 1, so the height may be one step at most.
        bool tight = height % AtlasLayout.HeightStep == 0 && height - AtlasLayout.HeightStep < content;
        return (inside && apart && tight).ToProperty();
    }
}
