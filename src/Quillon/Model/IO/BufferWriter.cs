using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillon.Model.IO;

/// <summary>
/// Little-endian writer over a byte stream. Writes at the stream's current position, overwriting
/// what is there and growing the stream past its end. It never closes or disposes of the stream.
/// </summary>
/// <remarks>
/// While an object is being encoded, its bytes are gathered in a scratch buffer that the writer keeps and
/// they reach the stream in one write when the outermost object is done (or fails, with what was encoded so far),
/// so the stream is touched once per message rather than once per field.
/// </remarks>
public class BufferWriter
{
    /// <summary>The longest text a 2-byte signed count can announce, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = short.MaxValue;

    private const int ScratchSize = 256;

    protected readonly Stream m_stream;
    protected readonly BinaryWriter m_bw;

    // A plain MemoryStream is written through its own span overload; BinaryWriter adds a layer per value.
    private readonly MemoryStream? m_memory;

    private int m_batchDepth;
    private byte[] m_scratch = [];
    private int m_pending;
    private ObjectCodec? m_lastCodec;

    public BufferWriter(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        m_stream = stream;
        m_bw = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        m_memory = stream.GetType() == typeof(MemoryStream) ? (MemoryStream)stream : null;
    }

    /// <summary>The stream this writer writes to.</summary>
    public Stream BaseStream => m_stream;

    // The four number writers are small enough to inline into the compiled per-class encoders; a write
    // outside an object's encoding goes to the stream at once, through a method of its own.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte value)
    {
        if (m_batchDepth > 0)
            Reserve(sizeof(byte))[0] = value;
        else
            WriteAlone(value, sizeof(byte));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt16(short value)
    {
        if (m_batchDepth > 0)
            BinaryPrimitives.WriteInt16LittleEndian(Reserve(sizeof(short)), value);
        else
            WriteAlone(value, sizeof(short));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(int value)
    {
        if (m_batchDepth > 0)
            BinaryPrimitives.WriteInt32LittleEndian(Reserve(sizeof(int)), value);
        else
            WriteAlone(value, sizeof(int));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64(long value)
    {
        if (m_batchDepth > 0)
            BinaryPrimitives.WriteInt64LittleEndian(Reserve(sizeof(long)), value);
        else
            WriteAlone(value, sizeof(long));
    }

    /// <summary>The low <paramref name="size"/> bytes of a number, little-endian, straight to the stream.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteAlone(long value, int size)
    {
        Span<byte> bytes = stackalloc byte[sizeof(long)];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        WriteToStream(bytes[..size]);
    }

    /// <summary>
    /// Writes the UTF-8 byte count as 2 bytes, then the bytes. A lone surrogate becomes U+FFFD.
    /// A text longer than <see cref="MaxStringBytes"/> bytes is refused before anything is written,
    /// since the count could not describe it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteString(string value)
    {
        if (value is null)
            throw CodecErrors.MissingText();
        if (m_batchDepth > 0)
            WriteText(value);
        else
            WriteStringAlone(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteStringAlone(string value)
    {
        BeginBatch();
        try
        {
            WriteText(value);
        }
        finally
        {
            EndBatch();
        }
    }

    private void WriteText(string value)
    {
        // Most texts are short enough that even three bytes a character fit: encode them in one pass.
        int room = value.Length < MaxStringBytes / 3 ? (value.Length + 1) * 3 : Encoding.UTF8.GetByteCount(value);
        if (room > MaxStringBytes)
            throw CodecErrors.TextTooLong(room);
        Span<byte> target = Reserve(sizeof(short) + room);
        // Plain ASCII is its own UTF-8 and narrows in one pass; anything else goes through the full encoder.
        if (Ascii.FromUtf16(value, target[sizeof(short)..], out int written) != OperationStatus.Done)
            written = Encoding.UTF8.GetBytes(value, target[sizeof(short)..]);
        BinaryPrimitives.WriteInt16LittleEndian(target, (short)written);
        m_pending -= room - written;
    }

    /// <summary>Moves the write position to <paramref name="offset"/> bytes from the start of the stream.</summary>
    public void SeekFromBegin(int offset)
    {
        Flush();
        m_stream.Seek(offset, SeekOrigin.Begin);
    }

    /// <summary>Starts gathering writes; every call is matched by <see cref="EndBatch"/>, which writes them out at the outermost level.</summary>
    internal void BeginBatch() => m_batchDepth++;

    internal void EndBatch()
    {
        if (--m_batchDepth > 0)
            return;
        Flush();
    }

    /// <summary>The codec of a class; a writer mostly meets one class after another, so it keeps the last.</summary>
    internal ObjectCodec CodecFor(Type type)
    {
        ObjectCodec? last = m_lastCodec;
        if (last is not null && last.Type == type)
            return last;
        return m_lastCodec = ObjectCodec.For(type);

    }

    /// <summary>Writes an array's 4-byte count and its bytes in one block.</summary>
    internal void WriteByteArray(byte[] values) => WriteBlock(values, values.Length);

    internal void WriteInt16Array(short[] values)
    {
        if (!BitConverter.IsLittleEndian)
        {
            WriteEach(values, WriteInt16);
            return;
        }
        WriteBlock(MemoryMarshal.AsBytes(values.AsSpan()), values.Length);
    }

    internal void WriteInt32Array(int[] values)
    {
        if (!BitConverter.IsLittleEndian)
        {
            WriteEach(values, WriteInt32);
            return;
        }
        WriteBlock(MemoryMarshal.AsBytes(values.AsSpan()), values.Length);
    }

    internal void WriteInt64Array(long[] values)
    {
        if (!BitConverter.IsLittleEndian)
        {
            WriteEach(values, WriteInt64);
            return;
        }
        WriteBlock(MemoryMarshal.AsBytes(values.AsSpan()), values.Length);
    }

    internal void WriteStringArray(string[] values)
    {
        WriteInt32(values.Length);
        foreach (string v in values)
            WriteString(v ?? throw CodecErrors.MissingElement());
    }

    private void WriteBlock(ReadOnlySpan<byte> bytes, int count)
    {
        bool outside = m_batchDepth == 0;
        if (outside)
            BeginBatch();
        Span<byte> target = Reserve(sizeof(int) + bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(target, count);
        bytes.CopyTo(target[sizeof(int)..]);
        if (outside)
            EndBatch();
    }

    private void WriteEach<T>(T[] values, Action<T> write)
    {
        WriteInt32(values.Length);
        foreach (T v in values)
            write(v);
    }

    /// <summary>The next <paramref name="count"/> bytes of the scratch buffer, counted as written; only inside a batch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int count)
    {
        int start = m_pending;
        if (m_scratch.Length - start < count)
            Grow(count);
        m_pending = start + count;
        return m_scratch.AsSpan(start, count);
    }

    private void Grow(int count)
    {
        var larger = new byte[Math.Max(Math.Max(ScratchSize, m_scratch.Length * 2), m_pending + count)];
        m_scratch.AsSpan(0, m_pending).CopyTo(larger);
        m_scratch = larger;
    }

    private void Flush()
    {
        if (m_pending == 0)
            return;
        int count = m_pending;
        m_pending = 0;
        WriteToStream(m_scratch.AsSpan(0, count));
    }

    private void WriteToStream(ReadOnlySpan<byte> bytes)
    {
        if (m_memory is not null)
            m_memory.Write(bytes);
        else
            m_bw.Write(bytes);
    }
}
