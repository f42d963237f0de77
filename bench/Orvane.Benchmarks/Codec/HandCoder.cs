/*
 * Writes and reads two messages directly as bytes. Each encoder works out an upper bound for the
 * size, asks for one span of that length, fills it field by field while "at" tracks the position,
 * and commits only the bytes used. The decoders pass the body to a Reader, which moves its own
 * position forward with each field. Arrays carry a 4-byte count of elements and texts a 2-byte
 * count of bytes. Encoder and decoder must keep the same field order, which CodecComparison checks
 * against the framework's bytes.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Orvane.Net.Message.Poker13;

namespace Orvane.Benchmarks.Codec;

/// <summary>
/// The two messages' wire format written out by hand, the fastest plain C# a developer would write for
/// exactly these classes: one span, little-endian primitives, number arrays as one block, texts through the
/// UTF-8 span overloads (plain ASCII narrowed in one pass; for decoding, the plain decoder measured faster here), counts checked against the bytes left before anything is allocated.
/// </summary>
public static class HandCoder
{
    public static void Encode(ResGameResult m, IBufferWriter<byte> output)
    {
        int n = m.seats.Length;
        // For four seats the fixed part is 2 + 1 + 8 + 8 + 36 + 4 + 20 = 79 bytes, where the lone
        // 4 is the count of money texts. The texts are added below at their worst-case UTF-8 size,
        // so no write can run past the span.
        int most = 2 + 1 + (4 + n) + (4 + m.iswinner.Length) + (4 + 8 * m.winmoney.Length) + 4 + (4 + 4 * m.score.Length);
        foreach (string s in m.gamemoney)
            most += 2 + Encoding.UTF8.GetMaxByteCount(s.Length);
        Span<byte> span = output.GetSpan(most);
        BinaryPrimitives.WriteInt16LittleEndian(span, m.MessageType);
        span[2] = m.players;
        int at = 3;
        at += Block(span[at..], m.seats);
        at += Block(span[at..], m.iswinner);
        // Passes the element count separately because the span is now in bytes: four longs are
        // stored as count 4 and 32 bytes. The memory is copied as it stands, so the layout is
        // little-endian only on a little-endian machine.
        at += Block(span[at..], MemoryMarshal.AsBytes(m.winmoney.AsSpan()), m.winmoney.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], m.gamemoney.Length);
        at += 4;
        foreach (string s in m.gamemoney)
            at += Text(span[at..], s);
        at += Block(span[at..], MemoryMarshal.AsBytes(m.score.AsSpan()), m.score.Length);
        // Commits the bytes written, not the larger bound asked for.
        output.Advance(at);
    }

    public static void Encode(ResRegisterCards m, IBufferWriter<byte> output)
    {
        int most = 2 + 2 + 4 + m.cards.Length
            + 2 + Encoding.UTF8.GetMaxByteCount(m.bundleString.Length)
            + 2 + Encoding.UTF8.GetMaxByteCount(m.soundString.Length);
        Span<byte> span = output.GetSpan(most);
        BinaryPrimitives.WriteInt16LittleEndian(span, m.MessageType);
        span[2] = m.result;
        span[3] = m.seatno;
        int at = 4;
        at += Block(span[at..], m.cards);
        at += Text(span[at..], m.bundleString);
        at += Text(span[at..], m.soundString);
        output.Advance(at);
    }

    public static ResGameResult DecodeGameResult(ReadOnlySpan<byte> body)
    {
        var r = new Reader(body);
        // Initialisers run in the order written, so this list is the order of the fields in the
        // body; moving a line would make the reader take the wrong bytes.
        return new ResGameResult
        {
            MessageType = r.Int16(),
            players = r.Byte(),
            seats = r.Bytes(),
            iswinner = r.Bytes(),
            winmoney = r.Numbers<long>(),
            gamemoney = r.Texts(),
            score = r.Numbers<int>(),
        };
    }

    public static ResRegisterCards DecodeRegisterCards(ReadOnlySpan<byte> body)
    {
        var r = new Reader(body);
        return new ResRegisterCards
        {
            MessageType = r.Int16(),
            result = r.Byte(),
            seatno = r.Byte(),
            cards = r.Bytes(),
            bundleString = r.Text(),
            soundString = r.Text(),
        };
    }

    private static int Block(Span<byte> span, ReadOnlySpan<byte> bytes) => Block(span, bytes, bytes.Length);

    private static int Block(Span<byte> span, ReadOnlySpan<byte> bytes, int count)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span, count);
        bytes.CopyTo(span[4..]);
        return 4 + bytes.Length;
    }

    private static int Text(Span<byte> span, string s)
    {
        // The text goes in after the 2 bytes kept for its count. If a character isn't ASCII, the
        // UTF-8 call starts again at the same place and replaces both the bytes and the length.
        if (Ascii.FromUtf16(s, span[2..], out int written) != OperationStatus.Done)
            written = Encoding.UTF8.GetBytes(s, span[2..]);
        // The count is a signed short, so 32,767 bytes is the limit. The exception comes before
        // the caller's Advance, so nothing of the message is committed.
        if (written > short.MaxValue)
            throw new ArgumentException("text too long for a 2-byte count");
        BinaryPrimitives.WriteInt16LittleEndian(span, (short)written);
        return 2 + written;
    }

    /// <summary>
    /// A mutable struct: each read moves the position, so it must be used through one variable, as
    /// a copy would keep a position of its own.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> body)
    {
        private readonly ReadOnlySpan<byte> _body = body;
        private int _at;

        public byte Byte() => Take(1)[0];

        public short Int16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

        public byte[] Bytes() => Take(Count(1)).ToArray();

        public T[] Numbers<T>() where T : unmanaged
        {
            int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            // The product can't overflow, because Count has already checked it against the bytes
            // left.
            return MemoryMarshal.Cast<byte, T>(Take(Count(size) * size)).ToArray();
        }

        public string Text()
        {
            int count = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
            if (count < 0)
                throw new ArgumentOutOfRangeException(nameof(count));
            if (count == 0)
                return string.Empty;
            return Encoding.UTF8.GetString(Take(count));
        }

        public string[] Texts()
        {
            // Even an empty text takes its 2-byte count, so 1000 texts need at least 2000 bytes
            // left before the array is allocated.
            int count = Count(2);
            if (count == 0)
                return [];
            var texts = new string[count];
            for (int i = 0; i < texts.Length; i++)
                texts[i] = Text();
            return texts;
        }

        private int Count(int minElementBytes)
        {
            int count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            if (count < 0)
                throw new ArgumentOutOfRangeException(nameof(count));
            // Multiplies as long because an int could wrap: 536,870,912 elements of 8 bytes would
            // come out as 0 and pass. The position is already past the count itself.
            if ((long)count * minElementBytes > _body.Length - _at)
                throw new EndOfStreamException();
            return count;
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            // Comparing with the bytes left avoids the overflow that adding count to the position
            // could cause. Callers pass only counts that aren't negative.
            if (_body.Length - _at < count)
                throw new EndOfStreamException();
            ReadOnlySpan<byte> taken = _body.Slice(_at, count);
            _at += count;
            return taken;
        }
    }
}
