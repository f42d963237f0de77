using System.Buffers.Binary;
using FsCheck.Xunit;
using Quillon.Net;
using Quillon.Net.Message;
using Quillon.Tests.Model.IO;

namespace Quillon.Tests.Net;

public class FrameEncoderTests
{
    /// <summary>The frame built the plain way: the message on a stream of its own, its length in front.</summary>
    private static byte[] Reference(NetMessage message)
    {
        byte[] body = Wire.Encode(message);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    [Property(MaxTest = 200)]
    public bool Frames_from_the_reused_scratch_equal_the_plain_encoding(string?[] texts, int[] numbers)
    {
        // One after another on this thread, long and short, so a frame that follows a longer one would show
        // any of its bytes left behind.
        NetMessage[] messages =
        [
            new StringArrayMessage { values = [.. (texts ?? []).Select(t => t ?? "")] },
            new IntArrayMessage { values = numbers ?? [] },
            new TextMessage { text = string.Concat(texts ?? []) is { Length: > 3000 } t ? t[..3000] : string.Concat(texts ?? []) },
            new EmptyMessage(),
        ];
        return messages.All(m => FrameEncoder.Encode(m).AsSpan().SequenceEqual(Reference(m)));
    }

    [Fact]
    public void A_failed_encode_leaves_the_next_frame_whole()
    {
        var tooLong = new StringArrayMessage { values = [new string('a', 30000), new string('b', 30000)] };
        Assert.Throws<InvalidOperationException>(() => FrameEncoder.Encode(tooLong));
        var missing = new StringArrayMessage { values = ["ok", null!] };
        Assert.ThrowsAny<Exception>(() => FrameEncoder.Encode(missing));

        Assert.Equal(Wire.Hex("0D 00 00 00 05 00 05 00 68 6F 6F 6C 61"), FrameEncoder.Encode(new TextMessage { text = "hoola" }));
    }

    [Fact]
    public void Frames_encoded_on_several_threads_at_once_stay_their_own()
    {
        Parallel.For(0, 64, i =>
        {
            for (int k = 0; k < 200; k++)
            {
                var message = new TextMessage { text = new string((char)('a' + i % 26), i * 13 + k % 7) };
                Assert.Equal(Reference(message), FrameEncoder.Encode(message));
            }
        });
    }

    [Fact]
    public void A_frame_costs_no_more_than_its_own_array()
    {
        var message = new IntArrayMessage { values = [.. Enumerable.Range(0, 50)] };
        byte[] frame = FrameEncoder.Encode(message);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            FrameEncoder.Encode(message);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        // An array's own header is 24 bytes on a 64-bit runtime, rounded up to 8.
        Assert.True(perFrame <= frame.Length + 32, $"{perFrame} bytes per frame of {frame.Length}");
    }
}
