using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillon.Model.IO;

/// <summary>
/// Little-endian reader over a byte stream. Reads from the stream's current position and never past
/// its length; it never closes or disposes of the stream. Counts read from the stream are checked
/// against the bytes that are left before anything is allocated for them.
/// </summary>
/// <remarks>
/// While an object is decoded from a MemoryStream, the reader reads its buffer in place and moves the
/// stream's position once, when the outermost object is done (or fails); code inside a decode reads
/// through the reader, not the stream.
/// </remarks>
public class BufferReader
{
    protected readonly Stream m_stream;
    protected readonly BinaryReader m_br;

    // A MemoryStream with a visible buffer is read in place, without copying through BinaryReader.
    private readonly MemoryStream? m_memory;
    private readonly int m_origin;

    // While an object is decoded from a MemoryStream, the position lives here and goes back to the
    // stream when the outermost object is done.
    private int m_batchDepth;
    private byte[]? m_batchBuffer;
    private int m_batchPosition;
    private int m_batchEnd;
    private ObjectCodec? m_lastCodec;

    public BufferReader(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        m_stream = stream;
        m_br = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (stream is MemoryStream memory && memory.TryGetBuffer(out ArraySegment<byte> segment))
        {
            m_memory = memory;
            m_origin = segment.Offset;
        }
    }

    /// <summary>The stream this reader reads from.</summary>
    public Stream BaseStream => m_stream;

    /// <summary>Bytes left between the position and the end of the stream; unbounded for a stream that can't tell.</summary>
    public long Remaining => m_batchBuffer is not null
        ? Math.Max(0, m_batchEnd - m_batchPosition)
        : m_stream.CanSeek ? Math.Max(0, m_stream.Length - m_stream.Position) : long.MaxValue;

    public byte ReadByte() => Take(sizeof(byte))[0];

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(sizeof(short)));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int)));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(sizeof(long)));

    /// <summary>Reads a 2-byte signed count N and N bytes of UTF-8; invalid sequences become U+FFFD.</summary>
    public string ReadString()
    {
        int count = ReadInt16();
        if (count < 0)
            throw CodecErrors.NegativeCount(count, "text");
        if (count == 0)
            return string.Empty;
        if (m_memory is not null)
            return DecodeUtf8(Take(count));

        EnsureAvailable(count, 1, "text");
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            m_stream.ReadExactly(rented, 0, count);
            return DecodeUtf8(rented.AsSpan(0, count));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// UTF-8 to a string. Texts on the wire are mostly plain ASCII, whose length in characters is its length in
    /// bytes: those are widened in one pass instead of being measured and then decoded.
    /// </summary>
    private static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (!Ascii.IsValid(bytes))
            return Encoding.UTF8.GetString(bytes);
        return string.Create(bytes.Length, bytes, static (chars, ascii) => Ascii.ToUtf16(ascii, chars, out _));
    }

    /// <summary>
    /// The most elements an array of objects without fields may declare. Such elements take no bytes,
    /// so the rest of the stream can't bound their count; this keeps a hostile count from allocating
    /// millions of objects.
    /// </summary>
    internal const int MaxEmptyElements = 65536;

    /// <summary>
    /// Reads a 4-byte array count and checks it: negative counts are out of range, and a count whose
    /// elements (each at least <paramref name="minElementBytes"/> long) can't fit in the rest of the
    /// stream ends the stream before anything is allocated. Elements that take no bytes at all
    /// (objects without fields) need no bytes, only a count within <see cref="MaxEmptyElements"/>.
    /// </summary>
    internal int ReadArrayCount(int minElementBytes)
    {
        int count = ReadInt32();
        if (count < 0)
            throw CodecErrors.NegativeCount(count, "array");
        if (minElementBytes <= 0)
        {
            if (count > MaxEmptyElements)
                throw CodecErrors.TooManyEmptyElements(count, MaxEmptyElements);
            return count;
        }
        EnsureAvailable(count, minElementBytes, "array");
        return count;
    }

    internal byte[] ReadByteArray() => ReadBlock<byte>();

    internal short[] ReadInt16Array() => ReadBlock<short>();

    internal int[] ReadInt32Array() => ReadBlock<int>();

    internal long[] ReadInt64Array() => ReadBlock<long>();

    /// <summary>An array of fixed-size numbers: the count, then the elements' bytes taken in one block.</summary>
    private T[] ReadBlock<T>() where T : unmanaged
    {
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        int count = ReadArrayCount(size);
        if (count == 0)
            return [];
        T[] values = MemoryMarshal.Cast<byte, T>(Take(count * size)).ToArray();
        if (!BitConverter.IsLittleEndian && size > 1)
            ReverseEach(values);
        return values;
    }

    private static void ReverseEach<T>(T[] values) where T : unmanaged
    {
        switch (values)
        {
            case short[] shorts: BinaryPrimitives.ReverseEndianness(shorts, shorts); break;
            case int[] ints: BinaryPrimitives.ReverseEndianness(ints, ints); break;
            case long[] longs: BinaryPrimitives.ReverseEndianness(longs, longs); break;
        }
    }

    internal string[] ReadStringArray()
    {
        int count = ReadArrayCount(sizeof(short));
        if (count == 0)
            return [];
        var values = new string[count];
        for (int i = 0; i < count; i++)
            values[i] = ReadString();
        return values;
    }

    private void EnsureAvailable(long count, int minElementBytes, string what)
    {
        long needed = count * minElementBytes;
        long remaining = m_batchBuffer is not null ? m_batchEnd - m_batchPosition : Remaining;
        if (needed > remaining)
            throw CodecErrors.CountBeyondEnd(what, count, needed, remaining);
    }

    /// <summary>Starts a decode; every call is matched by <see cref="EndBatch"/>.</summary>
    internal void BeginBatch()
    {
        if (m_batchDepth++ > 0 || m_memory is null)
            return;
        long position = m_memory.Position;
        long length = m_memory.Length;
        m_batchBuffer = m_memory.GetBuffer();
        m_batchEnd = m_origin + (int)length;
        m_batchPosition = m_origin + (int)Math.Min(position, length);
    }

    /// <summary>The codec of a class; a reader mostly meets one class after another, so it keeps the last.</summary>
    internal ObjectCodec CodecFor(Type type)
    {
        ObjectCodec? last = m_lastCodec;
        if (last is not null && last.Type == type)
            return last;
        return m_lastCodec = ObjectCodec.For(type);
    }

    internal void EndBatch()
    {
        if (--m_batchDepth > 0 || m_batchBuffer is null)
            return;
        m_batchBuffer = null;
        m_memory!.Position = m_batchPosition - m_origin;
    }

    /// <summary>The next <paramref name="count"/> bytes; the position moves past them.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int count)
    {
        byte[]? buffer = m_batchBuffer;
        if (buffer is not null)
        {
            int start = m_batchPosition;
            if (m_batchEnd - start < count)
            {
                m_batchPosition = m_batchEnd;
                throw CodecErrors.EndOfStream(count, m_batchEnd - start);
            }
            m_batchPosition = start + count;
            return new ReadOnlySpan<byte>(buffer, start, count);
        }
        return TakeFromStream(count);
    }

    private ReadOnlySpan<byte> TakeFromStream(int count)
    {
        if (m_memory is null)
        {
            byte[] bytes = m_br.ReadBytes(count);
            if (bytes.Length < count)
                throw CodecErrors.EndOfStream(count, bytes.Length);
            return bytes;
        }

        long position = m_memory.Position;
        long available = m_memory.Length - position;
        if (available < count)
        {
            // Like a stream read, a short read still consumes what was there.
            m_memory.Position = m_memory.Length;
            throw CodecErrors.EndOfStream(count, Math.Max(0, available));
        }
        m_memory.Position = position + count;
        return new ReadOnlySpan<byte>(m_memory.GetBuffer(), m_origin + (int)position, count);
    }
}
