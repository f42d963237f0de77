/*
 * Checks that a frame decoder cuts a byte stream into length-prefixed frames however the bytes are
 * divided between reads. A frame starts with a four-byte little-endian length that counts itself,
 * and lengths from 5 to 40960 are accepted. The tests build streams with Frames, then either drive
 * Read by hand with a moving offset or go through Decode, which loops over the chunks until they
 * are used up. The decoder keeps a partial frame between calls, so the order of chunks matters,
 * and after a length error it stays failed until Reset. Two property tests repeat the checks with
 * generated frames and with junk.
 */
using System.Buffers.Binary;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Quillon.Net;
using Quillon.Net.Message;
using Quillon.Tests.Model.IO;

namespace Quillon.Tests.Net;

public class FrameDecoderTests
{
    /// <summary>Feeds the chunks in order and returns every frame completed, as copies.</summary>
    private static List<byte[]> Decode(FrameDecoder decoder, IEnumerable<byte[]> chunks)
    {
        var frames = new List<byte[]>();
        foreach (byte[] chunk in chunks)
        {
            int offset = 0;
            while (offset < chunk.Length)
            {
                int before = offset;
                // Read moves the offset past what it took and stops after one frame, so a chunk
                // with three frames needs three passes. A completed frame is copied at once
                // because the decoder reuses its buffer. NeedMore is accepted only when the whole
                // chunk was taken.
                FrameReadResult result = decoder.Read(chunk, ref offset);
                if (result == FrameReadResult.Frame)
                    frames.Add(decoder.Frame.ToArray());
                else if (result == FrameReadResult.Error)
                    throw new InvalidDataException(decoder.ErrorText);
                else
                    Assert.Equal(chunk.Length, offset);
                // Without this check a read that took nothing would leave the loop spinning
                // instead of failing the test.
                Assert.True(offset > before, "a read took no bytes");
            }
        }
        return frames;
    }

    /// <summary>
    /// Raw(5, 7) is the smallest accepted frame; its single body byte is too short for a message
    /// number. The decoder goes by the length alone, so that frame must pass through like the real
    /// messages around it.
    /// </summary>
    private static readonly byte[][] Sample =
    [
        Frames.Text("hoola"),
        Frames.Raw(5, 7),
        Frames.Text(""),
        Frames.Of(new IntArrayMessage { values = [1, -2, 300000] }),
        Frames.Text("가나다"),
    ];

    [Fact]
    public void Every_split_point_gives_the_same_frames()
    {
        byte[] stream = Frames.Concat(Sample);
        // Both ends are included, so the first and last rounds contain one empty chunk, which
        // Decode skips without calling Read.
        for (int split = 0; split <= stream.Length; split++)
            Assert.Equal(Sample, Decode(new FrameDecoder(), [stream[..split], stream[split..]]));
    }

    [Fact]
    public void Every_pair_of_split_points_gives_the_same_frames()
    {
        // Three short frames of 13, 5 and 8 bytes keep the nested loops small: 26 bytes give 27
        // positions and 378 pairs with a <= b. Equal positions make the middle chunk empty.
        byte[] stream = Frames.Concat(Sample[0], Sample[1], Sample[2]);
        for (int a = 0; a <= stream.Length; a++)
        {
            for (int b = a; b <= stream.Length; b++)
                Assert.Equal(Sample[..3], Decode(new FrameDecoder(), [stream[..a], stream[a..b], stream[b..]]));
        }
    }

    [Fact]
    public void One_byte_per_read_and_one_read_for_all_give_the_same_frames()
    {
        byte[] stream = Frames.Concat(Sample);
        Assert.Equal(Sample, Decode(new FrameDecoder(), stream.Select(b => new[] { b })));
        Assert.Equal(Sample, Decode(new FrameDecoder(), [stream]));
    }

    [Fact]
    public void Frames_in_one_chunk_come_out_one_per_read_with_the_offset_just_past_each()
    {
        byte[] stream = Frames.Concat(Sample);
        var decoder = new FrameDecoder();
        int offset = 0;
        int end = 0;
        foreach (byte[] frame in Sample)
        {
            Assert.Equal(FrameReadResult.Frame, decoder.Read(stream, ref offset));
            end += frame.Length;
            Assert.Equal(end, offset);
            Assert.Equal(frame, decoder.Frame.ToArray());
        }
        // With the offset at the end there is nothing left to read, and the answer must be
        // NeedMore, not the last frame again.
        Assert.Equal(FrameReadResult.NeedMore, decoder.Read(stream, ref offset));
        Assert.Equal(stream.Length, offset);
    }

    [Theory]
    [InlineData(40960, FrameReadResult.Frame, FrameError.None)]
    [InlineData(5, FrameReadResult.Frame, FrameError.None)]
    [InlineData(40961, FrameReadResult.Error, FrameError.Overflow)]
    [InlineData(int.MaxValue, FrameReadResult.Error, FrameError.Overflow)]
    [InlineData(4, FrameReadResult.Error, FrameError.Underflow)]
    [InlineData(3, FrameReadResult.Error, FrameError.Underflow)]
    [InlineData(0, FrameReadResult.Error, FrameError.Underflow)]
    [InlineData(-1, FrameReadResult.Error, FrameError.Underflow)]
    [InlineData(int.MinValue, FrameReadResult.Error, FrameError.Underflow)]
    public void Lengths_at_and_past_the_bounds(int length, FrameReadResult expected, FrameError error)
    {
        // The body matches the length where such a frame is valid: 40960 gets 40956 bytes after
        // the length field, and 5 gets one. Clamp keeps the array size usable for the other cases,
        // so int.MaxValue also gets 40956 bytes and 0 gets none.
        byte[] frame = Frames.Raw(length, new byte[Math.Clamp(length - 4, 0, 40956)]);
        byte[] stream = Frames.Concat(frame, Frames.Text("next"));
        var decoder = new FrameDecoder();
        int offset = 0;

        Assert.Equal(expected, decoder.Read(stream, ref offset));
        Assert.Equal(error, decoder.Error);
        if (expected == FrameReadResult.Frame)
        {
            Assert.Equal(length, decoder.Frame.Length);
            // The following frame comes out whole only if the decoder stopped exactly at the
            // claimed length.
            Assert.Equal(FrameReadResult.Frame, decoder.Read(stream, ref offset));
            Assert.Equal(Frames.Text("next"), decoder.Frame.ToArray());
            return;
        }

        // Only the length field is taken, and nothing more until a reset.
        Assert.Equal(4, offset);
        Assert.Equal(length, decoder.ErrorLength);
        Assert.Equal(error == FrameError.Overflow ? "packet size overflow" : "packet size underflow", decoder.ErrorText);
        Assert.False(decoder.HasPartialFrame);
        Assert.Equal(FrameReadResult.Error, decoder.Read(stream, ref offset));
        Assert.Equal(4, offset);

        decoder.Reset();
        Assert.Equal(FrameError.None, decoder.Error);
        Assert.Equal([Frames.Text("again")], Decode(decoder, [Frames.Text("again")]));
    }

    [Fact]
    public void A_partial_frame_is_seen_from_its_first_byte_until_it_is_whole_or_reset()
    {
        byte[] frame = Frames.Text("partial");
        var decoder = new FrameDecoder();
        Assert.False(decoder.HasPartialFrame);
        // The cuts fall inside the length field, just after it, and one byte before the end: 1, 4
        // and 14 of 15 bytes.
        foreach (int cut in new[] { 1, 4, frame.Length - 1 })
        {
            var d = new FrameDecoder();
            int offset = 0;
            Assert.Equal(FrameReadResult.NeedMore, d.Read(frame.AsSpan(0, cut), ref offset));
            Assert.True(d.HasPartialFrame, $"after {cut} bytes");
        }

        int at = 0;
        Assert.Equal(FrameReadResult.Frame, decoder.Read(frame, ref at));
        Assert.False(decoder.HasPartialFrame);

        // Six bytes cover the length and the message number. If Reset kept them, the whole frame
        // decoded below would be added behind them and come out wrong.
        at = 0;
        Assert.Equal(FrameReadResult.NeedMore, decoder.Read(frame.AsSpan(0, 6), ref at));
        decoder.Reset();
        Assert.False(decoder.HasPartialFrame);
        Assert.Equal([frame], Decode(decoder, [frame]));
    }

    [Fact]
    public void The_message_reader_stops_at_the_end_of_its_frame_after_a_longer_one()
    {
        // A long frame leaves its bytes behind in the buffer; a short frame that claims a longer text must
        // fail at its own end instead of reading them.
        byte[] longer = Frames.Text(new string('x', 2000));
        // The length 10 is correct for four plus six bytes: number 5, a text length of 100, then
        // only two characters. The decoder therefore accepts the frame, and the failure has to
        // come from the message reader.
        byte[] claimsMore = Frames.Raw(10, 5, 0, 100, 0, (byte)'a', (byte)'b');
        var decoder = new FrameDecoder(retainedCapacity: 40960);
        int offset = 0;
        byte[] stream = Frames.Concat(longer, claimsMore);

        Assert.Equal(FrameReadResult.Frame, decoder.Read(stream, ref offset));
        Assert.Equal(new string('x', 2000), NetMessage.ReadMessage<TextMessage>(decoder.MessageReader()).text);
        Assert.Equal(FrameReadResult.Frame, decoder.Read(stream, ref offset));
        Assert.Throws<EndOfStreamException>(() => NetMessage.ReadMessage<TextMessage>(decoder.MessageReader()));
    }

    [Fact]
    public void The_buffer_shrinks_after_a_large_frame_and_still_takes_the_next()
    {
        // The first frame is 30008 bytes and the third 5008, both above the 1024 given here, so
        // the buffer has to serve a large, a small and a large frame in turn without damaging
        // their bytes.
        var decoder = new FrameDecoder(retainedCapacity: 1024);
        byte[][] frames = [Frames.Text(new string('y', 30000)), Frames.Text("small"), Frames.Text(new string('z', 5000))];
        Assert.Equal(frames, Decode(decoder, [Frames.Concat(frames)]));
    }

    [Fact]
    public void Asking_for_a_frame_when_none_is_ready_throws()
    {
        var decoder = new FrameDecoder();
        Assert.Throws<InvalidOperationException>(() => decoder.Frame.ToArray());
        Assert.Throws<InvalidOperationException>(() => decoder.MessageReader());
        // An offset past the end of the two-byte array is refused as a bad argument, not treated
        // as an empty read.
        int offset = 3;
        Assert.Throws<ArgumentOutOfRangeException>(() => decoder.Read(new byte[2], ref offset));
    }

    /// <summary>
    /// Splits the stream into chunks of 1 to 97 bytes, going round the sizes again when they run
    /// out. An empty size list gives the whole stream as one chunk, and an empty stream gives no
    /// chunk.
    /// </summary>
    private static IEnumerable<byte[]> Cut(byte[] stream, int[] sizes)
    {
        int offset = 0;
        int c = 0;
        while (offset < stream.Length)
        {
            // The remainder is taken before Math.Abs, which throws on int.MinValue. For example,
            // -100 % 97 is -3, which gives a size of 4.
            int size = sizes.Length == 0 ? stream.Length : Math.Abs(sizes[c++ % sizes.Length] % 97) + 1;
            size = Math.Min(size, stream.Length - offset);
            yield return stream[offset..(offset + size)];
            offset += size;
        }
    }

    [Property(MaxTest = 300)]
    public bool Any_frames_cut_anywhere_come_out_whole_and_in_order(byte[][] bodies, int[] sizes)
    {
        // Bodies are cut to 300 bytes and get a zero in front, so even an empty one makes a valid
        // frame of 5 bytes, and a body of two bytes gives length 7. Null arrays count as empty.
        byte[][] frames = [.. (bodies ?? []).Select(b => Frames.Raw(5 + Math.Min((b ?? []).Length, 300), [0, .. (b ?? []).Take(300)]))];
        List<byte[]> decoded = Decode(new FrameDecoder(), Cut(Frames.Concat(frames), sizes));
        return decoded.Count == frames.Length && decoded.Zip(frames).All(p => p.First.SequenceEqual(p.Second));
    }

    [Property(MaxTest = 300)]
    public bool Arbitrary_bytes_give_frames_a_clean_error_or_need_more_and_never_stall(byte[][] junk)
    {
        // One decoder serves the whole run, so a frame begun in one chunk may be finished by the
        // next.
        var decoder = new FrameDecoder();
        foreach (byte[] chunk in junk ?? [])
        {
            byte[] data = chunk ?? [];
            int offset = 0;
            while (offset < data.Length)
            {
                int before = offset;
                FrameReadResult result = decoder.Read(data, ref offset);
                if (result == FrameReadResult.Error)
                {
                    if (decoder.Error == FrameError.None)
                        return false;
                    // Needed for progress, because a failed decoder takes no more bytes until it
                    // is reset. Decoding then resumes at the current offset in the same chunk.
                    decoder.Reset();
                }
                else if (result == FrameReadResult.NeedMore && offset != data.Length)
                {
                    return false;
                }
                else if (result == FrameReadResult.Frame)
                {
                    // Frame includes its own length field, so its first four bytes must agree with
                    // the size handed out.
                    int length = BinaryPrimitives.ReadInt32LittleEndian(decoder.Frame);
                    if (length != decoder.Frame.Length || length < 5 || length > 40960)
                        return false;
                }
                // An error is exempt because the reset above has already changed the decoder's
                // state, so the next pass does not repeat the same step.
                if (offset == before && result != FrameReadResult.Error)
                    return false;
            }
        }
        return true;
    }
}
