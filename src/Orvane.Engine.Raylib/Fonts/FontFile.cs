using System.Runtime.InteropServices;

namespace Orvane.Engine.Raylib.Fonts;

/// <summary>
/// The bytes of a TrueType file at a fixed address, as raylib reads them: either inside the assembly's
/// mapped image (the bundled font: nothing is copied, and only the pages of the glyphs in use are ever
/// read into memory) or in a pinned copy of an array.
/// </summary>
public sealed unsafe class FontFile
{
    private readonly byte[]? _pinned;

    private FontFile(byte* data, int length, byte[]? pinned)
    {
        Data = data;
        Length = length;
        _pinned = pinned;
    }

    /// <summary>The first byte; valid for the life of this object.</summary>
    public byte* Data { get; }

    public int Length { get; }

    public ReadOnlySpan<byte> Bytes => new(Data, Length);

    /// <summary>A file held in a pinned copy of <paramref name="bytes"/>.</summary>
    public static FontFile FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        byte[] pinned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(pinned);
        return new FontFile((byte*)Marshal.UnsafeAddrOfPinnedArrayElement(pinned, 0), pinned.Length, pinned);
    }

    /// <summary>The file a resource stream reads: in place when the stream reads the assembly's mapped image
    /// (which stays loaded for the life of the program), else copied.</summary>
    public static FontFile FromResource(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream is UnmanagedMemoryStream mapped && mapped.Length <= int.MaxValue)
            return new FontFile(mapped.PositionPointer - mapped.Position, (int)mapped.Length, null);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return FromBytes(copy.ToArray());
    }

    public override string ToString() => $"{Length} bytes{(_pinned == null ? " in place" : "")}";
}
