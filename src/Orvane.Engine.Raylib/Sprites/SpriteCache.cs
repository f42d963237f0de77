using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// Keeps the painted atlas in a file, so the program paints its sprites once per build rather than at every
/// start, and beside it the sets of sprites painted later, when first asked for (each set a picture of its
/// own, named by the set). The files' names carry a key made from the builds of the painters and of the sprite
/// catalogue (their module version ids), so a changed painter never meets an old picture; files of other
/// builds are removed when a new one is written. A missing, unreadable or damaged file just means painting
/// again. Writes go to a temporary file first and are renamed into place, so two programs starting at once at
/// worst both paint. The pixels are stored as they are, not compressed: reading them back then needs neither
/// the compression library nor its native code in the window's memory, only a CRC-32C over the whole file
/// (after the last level) that tells a damaged or cut file from a good one.
/// </summary>
public sealed class SpriteCache(string directory)
{
    private const string Prefix = "sprites-";
    private const string Suffix = ".bin";
    private static readonly byte[] Magic = "ORVATLS3"u8.ToArray();
    private const int MaxSide = 16384;
    private const int MaxSprites = 100_000;

    public string Directory { get; } = directory ?? throw new ArgumentNullException(nameof(directory));

    /// <summary>This build's key, made from the module version ids of the painting and catalogue assemblies.</summary>
    public static string Key { get; } = MakeKey(typeof(SpriteCache).Assembly, typeof(Resources.StandardSprites).Assembly);

    public string FilePath => Path.Combine(Directory, Prefix + Key + Suffix);

    /// <summary>The file of a set of sprites painted after start-up; the set's name keeps only letters and digits
    /// (anything else becomes '_'), so it never leaves the cache folder.</summary>
    public string FilePathOf(string set)
    {
        ArgumentException.ThrowIfNullOrEmpty(set);
        string safe = string.Create(set.Length, set, static (chars, name) =>
        {
            for (int i = 0; i < name.Length; i++) chars[i] = char.IsAsciiLetterOrDigit(name[i]) ? name[i] : '_';
        });
        return Path.Combine(Directory, Prefix + Key + "-" + safe + Suffix);
    }

    /// <summary>$XDG_CACHE_HOME/orvane, else ~/.cache/orvane (the user's local application data on Windows).</summary>
    public static string DefaultDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "orvane");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Orvane", "cache");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "orvane");
    }

    /// <summary>The cached picture of this build; null (with the reason, null when there simply is none) otherwise.</summary>
    public AtlasPicture? TryLoad(out string? problem) => TryLoadFile(FilePath, out problem);

    /// <summary>The cached picture of a set of sprites painted after start-up (see <see cref="TryLoad(out string?)"/>).</summary>
    public AtlasPicture? TryLoad(string set, out string? problem) => TryLoadFile(FilePathOf(set), out problem);

    private static AtlasPicture? TryLoadFile(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(path)) return null;
            using var file = File.OpenRead(path);
            return Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or EndOfStreamException)
        {
            problem = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes the picture for this build and removes the files of other builds; false (with the reason) when it cannot.</summary>
    public bool TrySave(AtlasPicture picture, out string? problem) => TrySaveFile(FilePath, picture, out problem);

    /// <summary>Writes the picture of a set of sprites painted after start-up (see <see cref="TrySave(AtlasPicture, out string?)"/>).</summary>
    public bool TrySave(string set, AtlasPicture picture, out string? problem) => TrySaveFile(FilePathOf(set), picture, out problem);

    private bool TrySaveFile(string path, AtlasPicture picture, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(picture);
        string temporary = path + $".{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var file = File.Create(temporary))
                Write(file, picture);
            File.Move(temporary, path, overwrite: true);
            foreach (string old in System.IO.Directory.EnumerateFiles(Directory, Prefix + "*" + Suffix))
            {
                if (!Path.GetFileName(old).StartsWith(Prefix + Key, StringComparison.Ordinal)) File.Delete(old);
            }

            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {e.Message}";
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the file is in the cache folder and never read.
            }

            return false;
        }
    }

    public static void Write(Stream stream, AtlasPicture picture)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(picture);
        var checksummed = new ChecksumStream(stream);
        using (var writer = new BinaryWriter(checksummed, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(picture.Width);
            writer.Write(picture.Height);
            writer.Write(picture.Mipmaps);
            writer.Write(picture.Regions.Count);
            foreach (var (name, r) in picture.Regions)
            {
                writer.Write(name);
                writer.Write(r.X);
                writer.Write(r.Y);
                writer.Write(r.Width);
                writer.Write(r.Height);
                writer.Write(r.Border);
            }

            writer.Write(picture.Rgba);
        }

        Span<byte> sum = stackalloc byte[sizeof(uint)];
        BinaryPrimitives.WriteUInt32LittleEndian(sum, checksummed.Checksum);
        stream.Write(sum);
    }

    public static AtlasPicture Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var checksummed = new ChecksumStream(stream);
        using var reader = new BinaryReader(checksummed, Encoding.UTF8, leaveOpen: true);
        if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a sprite cache file");
        int width = reader.ReadInt32(), height = reader.ReadInt32(), levels = reader.ReadInt32(), count = reader.ReadInt32();
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || count is < 0 or > MaxSprites
            || levels < 1 || levels > Mipmaps.Count(width, height))
            throw new InvalidDataException($"a {width}x{height} atlas of {levels} levels and {count} sprites is out of range");
        var regions = new Dictionary<string, AtlasRegion>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            regions[name] = new AtlasRegion(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
        }

        byte[] rgba = new byte[Mipmaps.ChainLength(width, height, levels)];
        checksummed.ReadExactly(rgba);
        uint expected = checksummed.Checksum;
        Span<byte> sum = stackalloc byte[sizeof(uint)];
        stream.ReadExactly(sum);
        if (BinaryPrimitives.ReadUInt32LittleEndian(sum) != expected) throw new InvalidDataException("the file's checksum does not match its content");
        if (stream.ReadByte() != -1) throw new InvalidDataException("the file runs on past its checksum");
        return new AtlasPicture(width, height, levels, rgba, regions);
    }

    // The ids are random per build, so folding them together keeps them apart as well as any digest would,
    // without loading the system's cryptography library at every start.
    private static string MakeKey(params Assembly[] assemblies)
    {
        Span<byte> key = stackalloc byte[16], id = stackalloc byte[16];
        foreach (var a in assemblies)
        {
            a.ManifestModule.ModuleVersionId.TryWriteBytes(id);
            for (int i = 0; i < key.Length; i++) key[i] ^= id[i];
        }

        return Convert.ToHexStringLower(key)[..16];
    }

    /// <summary>Passes reads and writes through to the file and keeps the CRC-32C of every byte that went by.</summary>
    private sealed class ChecksumStream(Stream inner) : Stream
    {
        private uint _crc = uint.MaxValue;

        public uint Checksum => ~_crc;

        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => false;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int read = inner.Read(buffer);
            Add(buffer[..read]);
            return read;
        }

        public override int ReadByte()
        {
            Span<byte> one = stackalloc byte[1];
            return Read(one) == 1 ? one[0] : -1;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            inner.Write(buffer);
            Add(buffer);
        }

        public override void Flush() => inner.Flush();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        private void Add(ReadOnlySpan<byte> bytes)
        {
            uint crc = _crc;
            while (bytes.Length >= sizeof(ulong))
            {
                crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(bytes));
                bytes = bytes[sizeof(ulong)..];
            }

            foreach (byte b in bytes) crc = BitOperations.Crc32C(crc, b);
            _crc = crc;
        }
    }
}
