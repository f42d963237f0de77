using Orvane.Engine.Raylib.Fonts;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class FontTests
{
    [Fact]
    public void Codepoints_are_kept_once_and_only_new_ones_count_as_growth()
    {
        var set = new CodepointSet();
        int ascii = set.Count;
        Assert.Equal(95, ascii);                       // printable ASCII is always there
        Assert.False(set.Add("Hello, world 123"));     // nothing new
        Assert.True(set.Add("홍길동 님"));              // four syllables, the space is ASCII
        Assert.Equal(ascii + 4, set.Count);
        Assert.False(set.Add("님 홍길동\n\t"));         // repeats and control characters add nothing
        Assert.True(set.Add("🂡"));                      // a character outside the BMP counts once, not as two halves
        Assert.Equal(ascii + 5, set.Count);
        int[] all = set.ToArray();
        Assert.Equal(all.Order(), all);
        Assert.Equal(all.Distinct(), all);
    }

    [Fact]
    public void The_bundled_font_is_NanumGothic_with_its_licence()
    {
        byte[] ttf = BundledFont.Ttf;
        Assert.Equal(4_691_820, ttf.Length);           // Debian's fonts-nanum file, unmodified
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, ttf[..4]);
        Assert.Contains("SIL OPEN FONT LICENSE", BundledFont.LicenceText, StringComparison.Ordinal);
        Assert.Contains("NAVER Corporation", BundledFont.LicenceText, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "licenses", "NanumGothic-OFL.txt")));
    }

    [Theory]
    [InlineData('A')]
    [InlineData('홍')]
    [InlineData('힣')]   // the last Hangul syllable
    public void Latin_and_Hangul_glyphs_rasterise_with_ink(char c)
    {
        var glyph = new GlyphRasterizer(BundledFont.Ttf).Glyph(24, c);
        Assert.NotNull(glyph);
        Assert.True(glyph.Advance > 0);
        Assert.True(glyph.Mask.Count(a => a > 128) > 20, $"'{c}' has almost no ink");
    }
}
