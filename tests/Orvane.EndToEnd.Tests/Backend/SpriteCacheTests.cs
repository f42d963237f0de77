/*
 * Checks the files that keep painted sprites between starts: SpriteCache saves and loads a whole
 * atlas, and PaintedSpriteStore keeps sets painted later in the same folder. Each test has its own
 * temporary folder, which Dispose deletes, so a background write must be awaited before the test
 * ends. The damage cases build a good file in memory, alter it at offsets worked out from its
 * layout, and expect a null result with a problem that names the path.
 */
using Orvane.Engine.Raylib.Painting;
using Orvane.Engine.Raylib.Sprites;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class SpriteCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-sprites-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A 4x2 atlas of two sprites, with its three levels.
    private static AtlasPicture Small()
    {
        byte[] top = new byte[4 * 2 * 4];
        // The 32 bytes run from 0 to 217 without wrapping, so no two are equal and a misplaced
        // byte shows up.
        for (int i = 0; i < top.Length; i++) top[i] = (byte)(i * 7);
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal)
        {
            ["Cards/1"] = new(0, 0, 2, 2, 0),
            ["UI/panel"] = new(2, 0, 2, 2, 1),
        };
        // The levels are 4x2, 2x1 and 1x1, which take 32 + 8 + 4 = 44 bytes.
        return new AtlasPicture(4, 2, Mipmaps.Count(4, 2), Mipmaps.Chain(top, 4, 2), regions);
    }

    [Fact]
    public void A_saved_picture_reads_back_the_same_and_replaces_the_files_of_other_builds()
    {
        // Follows the cache's naming pattern with another key, so a save must recognise it as a
        // leftover and delete it; the final assertion allows only the current file.
        string old = Path.Combine(_dir, "sprites-0000000000000000.bin");
        File.WriteAllText(old, "an older build");
        var cache = new SpriteCache(_dir);
        AtlasPicture picture = Small();

        Assert.True(cache.TrySave(picture, out string? problem), problem);
        AtlasPicture? back = cache.TryLoad(out problem);

        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal((4, 2, 3), (back.Width, back.Height, back.Mipmaps));
        Assert.Equal(picture.Rgba, back.Rgba);
        // Sorted on both sides, because a dictionary promises no order.
        Assert.Equal(picture.Regions.OrderBy(r => r.Key), back.Regions.OrderBy(r => r.Key));
        Assert.Equal([Path.GetFileName(cache.FilePath)], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    public static TheoryData<string> Damage => new()
    {
        "empty", "foreign", "cut short", "cut before the checksum", "huge size", "region outside", "extra pixels", "a pixel changed",
        "a region moved", "the checksum changed", "an older format",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_reported_and_means_painting_again(string damage)
    {
        var cache = new SpriteCache(_dir);
        using (var bytes = new MemoryStream())
        {
            SpriteCache.Write(bytes, Small());
            byte[] file = bytes.ToArray();
            // Cards/1 is the first region: it starts at offset 24 with one byte and its name, then
            // its numbers. Setting the first number to 3 puts a box of side 2 past the edge of the
            // 4x2 atlas; setting it to 1 without Reseal leaves a mismatch with the checksum. The
            // XOR flips the low bit of four pixel bytes and ~ flips all bits of the checksum, so
            // both are sure to change something.
            file = damage switch
            {
                "empty" => [],
                "foreign" => "PNG not an atlas at all"u8.ToArray(),
                "cut short" => file[..(HeaderLength(Small()) + 6)],
                "cut before the checksum" => file[..^4],
                "huge size" => Reseal(Patch(file, 8, 1 << 20)),
                "region outside" => Reseal(Patch(file, 24 + 1 + "Cards/1".Length, 3)),
                "extra pixels" => [.. file, 0],
                "a pixel changed" => Patch(file, HeaderLength(Small()) + 5, 0x01010101 ^ BitConverter.ToInt32(file, HeaderLength(Small()) + 5)),
                "a region moved" => Patch(file, 24 + 1 + "Cards/1".Length, 1),
                "the checksum changed" => Patch(file, file.Length - 4, ~BitConverter.ToInt32(file, file.Length - 4)),
                "an older format" => Reseal(Patch(file, 4, BitConverter.ToInt32("TLS2"u8))),
                _ => throw new ArgumentOutOfRangeException(nameof(damage)),
            };
            // Written under the path the cache itself looks for, so TryLoad opens the damaged file
            // and doesn't just find nothing.
            File.WriteAllBytes(cache.FilePath, file);
        }

        Assert.Null(cache.TryLoad(out string? problem));
        Assert.NotNull(problem);
        Assert.Contains(cache.FilePath, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void No_file_is_no_problem_and_an_unwritable_folder_is_reported()
    {
        // A missing file gives null like a damaged one; only the null problem tells the two apart,
        // so a first start raises no warning.
        Assert.Null(new SpriteCache(_dir).TryLoad(out string? problem));
        Assert.Null(problem);

        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // The parent of this folder is a plain file, so the folder can't be created, and the test
        // needs no change of permissions.
        var blocked = new SpriteCache(Path.Combine(file, "cache"));
        Assert.False(blocked.TrySave(Small(), out problem));
        Assert.NotNull(problem);
        Assert.Null(blocked.TryLoad(out _));
    }

    [Fact]
    public void Each_mipmap_level_is_the_rounded_average_of_two_by_two_pixels_down_to_one_pixel()
    {
        // A 3x1 row of one channel value per pixel: the odd column repeats the edge.
        byte[] row = [0, 0, 0, 0, 100, 100, 100, 100, 201, 201, 201, 201];
        // Three columns halve to one pixel, made from the first two: (0 + 100) / 2 = 50, with the
        // only row standing in for the missing second one.
        byte[] chain = Mipmaps.Chain(row, 3, 1);
        Assert.Equal(2, Mipmaps.Count(3, 1));
        Assert.Equal(row.Length + 4, chain.Length);
        Assert.Equal([50, 50, 50, 50], chain[row.Length..]);
        // 2048 reaches 1 after eleven halvings, and the full size is a level too, which makes 12.
        // The shorter side stays at 1 once it gets there.
        Assert.Equal(12, Mipmaps.Count(2048, 1024));
        Assert.Equal(Mipmaps.ChainLength(2048, 1024, 12), Mipmaps.Chain(new byte[2048 * 1024 * 4], 2048, 1024).Length);
    }

    // Two small pictures of different sizes, every byte different, as a set painted after start-up.
    private static Dictionary<string, Canvas> PaintedSet()
    {
        // The step of 13 is odd, so bytes repeat only after 256 of them; each picture here has 24.
        static Canvas Picture(int width, int height, int seed) =>
            Canvas.FromRgba(width, height, Enumerable.Range(0, width * height * 4).Select(i => (byte)((i * 13) + seed)).ToArray());
        return new(StringComparer.Ordinal) { ["Cards4/1"] = Picture(3, 2, 1), ["Cards4/27"] = Picture(2, 3, 100) };
    }

    [Fact]
    public async Task A_set_painted_after_start_up_is_read_back_pixel_for_pixel_by_a_later_start_without_painting()
    {
        // A set file with another key in its name, which saving the same set must remove.
        string otherBuild = Path.Combine(_dir, "sprites-0000000000000000-Cards4.bin");
        File.WriteAllText(otherBuild, "an older build");
        int paintings = 0;
        var warnings = new List<string>();
        IReadOnlyDictionary<string, Canvas> Paint()
        {
            paintings++;
            return PaintedSet();
        }

        var first = new PaintedSpriteStore(new SpriteCache(_dir), warnings.Add);
        IReadOnlyDictionary<string, Canvas> painted = first.Get("Cards4", Paint);
        // Get hands back the pictures while the file may still be in writing; without this wait
        // the second store might find no file and paint again.
        await first.LastWrite.WaitAsync(TimeSpan.FromSeconds(30));
        // A new store and a new cache share nothing with the first but the folder, so an unpainted
        // result can only have come from the file.
        IReadOnlyDictionary<string, Canvas> read = new PaintedSpriteStore(new SpriteCache(_dir), warnings.Add).Get("Cards4", Paint);

        Assert.Equal(1, paintings);
        Assert.Empty(warnings);
        Assert.Equal(painted.Keys.Order(StringComparer.Ordinal), read.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, picture) in painted)
        {
            Assert.Equal((picture.Width, picture.Height), (read[name].Width, read[name].Height));
            Assert.Equal(picture.Pixels.ToArray(), read[name].Pixels.ToArray());
        }

        Assert.False(File.Exists(otherBuild));
        Assert.True(File.Exists(new SpriteCache(_dir).FilePathOf("Cards4")));
    }

    [Fact]
    public async Task A_damaged_set_file_is_reported_and_the_set_painted_again()
    {
        var cache = new SpriteCache(_dir);
        File.WriteAllText(cache.FilePathOf("Sprites/bid_7"), "not a picture");
        var warnings = new List<string>();
        var store = new PaintedSpriteStore(cache, warnings.Add);

        // The bad file must not reach the caller: Get falls back to PaintedSet, which yields two
        // pictures, and reports the file through the warnings.
        IReadOnlyDictionary<string, Canvas> got = store.Get("Sprites/bid_7", PaintedSet);
        // The painted set is written again in the background; the folder goes when the test ends.
        await store.LastWrite.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(2, got.Count);
        Assert.Contains(warnings, w => w.Contains(cache.FilePathOf("Sprites/bid_7"), StringComparison.Ordinal));
    }

    /// <summary>
    /// Dots, slashes and backslashes turn into underscores one for one: the six characters of
    /// ../../ become six underscores, so no part of the name can lead to another folder.
    /// </summary>
    [Theory]
    [InlineData("Sprites/bid_7", "Sprites_bid_7")]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("/abs\\olute", "_abs_olute")]
    public void A_set_file_stays_in_the_cache_folder_whatever_the_set_is_called(string set, string part)
    {
        var cache = new SpriteCache(_dir);
        string path = cache.FilePathOf(set);
        Assert.Equal(_dir, Path.GetDirectoryName(path));
        Assert.Equal($"sprites-{SpriteCache.Key}-{part}.bin", Path.GetFileName(path));
    }

    private static byte[] Patch(byte[] file, int offset, int value)
    {
        // Works on a copy, so the caller's array stays as it was. Exactly four bytes are replaced,
        // in the machine's byte order.
        byte[] copy = [.. file];
        BitConverter.GetBytes(value).CopyTo(copy, offset);
        return copy;
    }

    // Writes the CRC-32C of everything before the last four bytes into them, as a file damaged on purpose but
    // checksummed again would carry: the reader must then refuse it for what it says, not for its checksum.
    private static byte[] Reseal(byte[] file)
    {
        // Starts from all ones and inverts at the end, as CRC-32C is defined. The result goes into
        // the array passed in, which here is the fresh copy from Patch.
        uint crc = uint.MaxValue;
        foreach (byte b in file.AsSpan(0, file.Length - 4)) crc = System.Numerics.BitOperations.Crc32C(crc, b);
        BitConverter.GetBytes(~crc).CopyTo(file, file.Length - 4);
        return file;
    }

    /// <summary>
    /// The pixels start after 8 bytes, four numbers and the regions, each one byte, a UTF-8 name
    /// and five numbers. For Small that is 24 + 28 + 29 = 81.
    /// </summary>
    private static int HeaderLength(AtlasPicture picture) =>
        8 + (4 * 4) + picture.Regions.Sum(r => 1 + System.Text.Encoding.UTF8.GetByteCount(r.Key) + (5 * 4));
}
