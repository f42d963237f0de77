using System.Buffers.Binary;
using Quillon.Model.IO;

namespace Quillon.Net;

/// <summary>
/// Rebuilds frames from a byte stream however it is cut into reads, and does no input or output of
/// its own. A frame is a 4-byte little-endian length that counts itself, then the message: its 16-bit
/// number and its fields. Each received chunk is fed to <see cref="Read"/> until its offset reaches
/// the end; every <see cref="FrameReadResult.Frame"/> leaves one whole frame in <see cref="Frame"/>
/// until the next call.
/// </summary>
/// <remarks>
/// A length of 5 is a frame (too short for its number, so decoding it fails, but the stream stays in
/// step); a length of 4 or less, or above the limit, is an error that stays until <see cref="Reset"/>.
/// One thread at a time feeds the decoder (the receive chain of one connection);
/// <see cref="HasPartialFrame"/> alone may be read from any thread.
/// </remarks>
public sealed class FrameDecoder
{
    public const int HeaderLength = 4;

    /// <summary>The longest frame a receiver accepts, length field included.</summary>
    public const int DefaultMaxFrameLength = 40960;

    public const int InitialCapacity = 512;

    private readonly MemoryStream m_buffer;
    private readonly int m_maxFrameLength;
    private readonly int m_retainedCapacity;
    private BufferReader? m_reader;

    // 0 until the length field is complete.
    private int m_frameLength;
    // The last Read handed out a whole frame; it is dropped when the next one starts.
    private bool m_complete;
    private FrameError m_error;
    private int m_errorLength;
    private volatile bool m_partial;

    /// <param name="maxFrameLength">the longest frame accepted, length field included</param>
    /// <param name="retainedCapacity">a buffer grown past this by a large frame shrinks back once the
    /// frame is done, so idle connections stay small</param>
    public FrameDecoder(int maxFrameLength = DefaultMaxFrameLength, int retainedCapacity = DefaultMaxFrameLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, HeaderLength + 1);
        m_maxFrameLength = maxFrameLength;
        m_retainedCapacity = Math.Max(retainedCapacity, InitialCapacity);
        m_buffer = new MemoryStream(InitialCapacity);
    }

    /// <summary>True while some bytes of a frame have arrived and the rest has not. Safe from any thread.</summary>
    public bool HasPartialFrame => m_partial;

    /// <summary>Why the decoder stopped, or <see cref="FrameError.None"/>.</summary>
    public FrameError Error => m_error;

    /// <summary>The length field that caused <see cref="Error"/>.</summary>
    public int ErrorLength => m_errorLength;

    /// <summary>"packet size overflow" or "packet size underflow"; empty without an error.</summary>
    public string ErrorText => m_error switch
    {
        FrameError.Overflow => "packet size overflow",
        FrameError.Underflow => "packet size underflow",
        _ => string.Empty,
    };

    /// <summary>The whole frame, length field included, after <see cref="FrameReadResult.Frame"/>.</summary>
    public ReadOnlySpan<byte> Frame => m_complete
        ? m_buffer.GetBuffer().AsSpan(0, m_frameLength)
        : throw new InvalidOperationException("No whole frame is ready.");

    /// <summary>
    /// Takes bytes of <paramref name="data"/> from <paramref name="offset"/> on, moving the offset past
    /// them, until a frame is complete, the data is used up or a length field is bad. After an error
    /// nothing more is taken until <see cref="Reset"/>.
    /// </summary>
    public FrameReadResult Read(ReadOnlySpan<byte> data, ref int offset)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)offset, (uint)data.Length, nameof(offset));
        if (m_error != FrameError.None)
            return FrameReadResult.Error;
        if (m_complete)
            ClearFrame();
        while (offset < data.Length)
        {
            if (m_frameLength == 0)
            {
                offset += Append(data[offset..], HeaderLength);
                if (m_buffer.Length < HeaderLength)
                    continue;
                int length = BinaryPrimitives.ReadInt32LittleEndian(m_buffer.GetBuffer().AsSpan(0, HeaderLength));
                if (length > m_maxFrameLength || length <= HeaderLength)
                {
                    m_error = length > m_maxFrameLength ? FrameError.Overflow : FrameError.Underflow;
                    m_errorLength = length;
                    m_partial = false;
                    return FrameReadResult.Error;
                }
                m_frameLength = length;
                if (m_buffer.Capacity < length)
                    m_buffer.Capacity = length;
            }
            else
            {
                offset += Append(data[offset..], m_frameLength);
                if (m_buffer.Length == m_frameLength)
                {
                    m_complete = true;
                    m_partial = false;
                    return FrameReadResult.Frame;
                }
            }
        }
        m_partial = m_buffer.Length > 0;
        return FrameReadResult.NeedMore;
    }

    /// <summary>
    /// A reader over the whole frame, at its message number, after <see cref="FrameReadResult.Frame"/>:
    /// decoding reads the frame in place and can't read past its end. The same reader comes back for
    /// every frame.
    /// </summary>
    public BufferReader MessageReader()
    {
        if (!m_complete)
            throw new InvalidOperationException("No whole frame is ready.");
        m_reader ??= new BufferReader(m_buffer);
        m_buffer.Position = HeaderLength;
        return m_reader;
    }

    /// <summary>Forgets any partial frame and any error: the next byte is the first of a frame.</summary>
    public void Reset()
    {
        m_error = FrameError.None;
        m_errorLength = 0;
        ClearFrame();
    }

    private int Append(ReadOnlySpan<byte> data, int upTo)
    {
        int count = Math.Min(data.Length, upTo - (int)m_buffer.Length);
        m_buffer.Position = m_buffer.Length;
        m_buffer.Write(data[..count]);
        return count;
    }

    private void ClearFrame()
    {
        m_frameLength = 0;
        m_complete = false;
        m_partial = false;
        m_buffer.SetLength(0);
        m_buffer.Position = 0;
        if (m_buffer.Capacity > m_retainedCapacity)
            m_buffer.Capacity = InitialCapacity;
    }
}
