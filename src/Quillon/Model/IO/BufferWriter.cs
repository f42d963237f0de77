using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillon.Model.IO;

/// <summary>
/// Little-endian writer over a byte stream. Writes at the stream's current position, overwriting
/// what is there and growing the stream past its end. It never closes or disposes of the stream.
/// </summary>
public class BufferWriter
{
    /// <summary>The longest text a 2-byte signed count can announce, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = short.MaxValue;

    private const int StackTextBytes = 256;

    protected readonly Stream m_stream;
    protected readonly BinaryWriter m_bw;

    // A plain MemoryStream is written through its own span overload; BinaryWriter adds a layer per value.
    private readonly MemoryStream? m_memory;

    public BufferWriter(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        m_stream = stream;
        m_bw = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        m_memory = stream.GetType() == typeof(MemoryStream) ? (MemoryStream)stream : null;
    }

    /// <summary>The stream this writer writes to.</summary>
    public Stream BaseStream => m_stream;

    public void WriteByte(byte value)
    {
        if (m_memory is not null)
            m_memory.WriteByte(value);
        else
            m_bw.Write(value);
    }

    public void WriteInt16(short value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(short)];
        BinaryPrimitives.WriteInt16LittleEndian(bytes, value);
        WriteRaw(bytes);
    }

    public void WriteInt32(int value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(int)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        WriteRaw(bytes);
    }

    public void WriteInt64(long value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(long)];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        WriteRaw(bytes);
    }

    /// <summary>
    /// Writes the UTF-8 byte count as 2 bytes, then the bytes. A lone surrogate becomes U+FFFD.
    /// A text longer than <see cref="MaxStringBytes"/> bytes is refused before anything is written,
    /// since the count could not describe it.
    /// </summary>
    public void WriteString(string value)
    {
        if (value is null)
            throw CodecErrors.MissingText();
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringBytes)
            throw CodecErrors.TextTooLong(count);

        // The count and the bytes go out in one write.
        byte[]? rented = null;
        Span<byte> frame = count + sizeof(short) <= StackTextBytes
            ? stackalloc byte[StackTextBytes]
            : (rented = ArrayPool<byte>.Shared.Rent(count + sizeof(short)));
        try
        {
            int written = Encoding.UTF8.GetBytes(value, frame[sizeof(short)..]);
            BinaryPrimitives.WriteInt16LittleEndian(frame, (short)written);
            WriteRaw(frame[..(written + sizeof(short))]);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Moves the write position to <paramref name="offset"/> bytes from the start of the stream.</summary>
    public void SeekFromBegin(int offset) => m_stream.Seek(offset, SeekOrigin.Begin);

    /// <summary>Writes an array's 4-byte count and its bytes in one block.</summary>
    internal void WriteByteArray(byte[] values)
    {
        WriteInt32(values.Length);
        WriteRaw(values);
    }

    internal void WriteInt16Array(short[] values)
    {
        WriteInt32(values.Length);
        if (BitConverter.IsLittleEndian)
        {
            WriteRaw(MemoryMarshal.AsBytes(values.AsSpan()));
            return;
        }
        foreach (short v in values)
            WriteInt16(v);
    }

    internal void WriteInt32Array(int[] values)
    {
        WriteInt32(values.Length);
        if (BitConverter.IsLittleEndian)
        {
            WriteRaw(MemoryMarshal.AsBytes(values.AsSpan()));
            return;
        }
        foreach (int v in values)
            WriteInt32(v);
    }

    internal void WriteInt64Array(long[] values)
    {
        WriteInt32(values.Length);
        if (BitConverter.IsLittleEndian)
        {
            WriteRaw(MemoryMarshal.AsBytes(values.AsSpan()));
            return;
        }
        foreach (long v in values)
            WriteInt64(v);
    }

    internal void WriteStringArray(string[] values)
    {
        WriteInt32(values.Length);
        foreach (string v in values)
            WriteString(v ?? throw CodecErrors.MissingElement());
    }

    private void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (m_memory is not null)
            m_memory.Write(bytes);
        else
            m_bw.Write(bytes);
    }
}
