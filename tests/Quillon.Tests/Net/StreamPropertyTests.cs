/*
 * Feeds generated byte streams to a RecordingClient and random bodies to NetMessage.ReadMessage.
 * The stream tests build frames with MixedStream, cut them up and compare the client's event texts
 * with the expected list, because message boundaries must not depend on how the reads fall. The
 * decoding tests allow two exception types and measure the bytes allocated on the current thread,
 * so a forged count inside a body cannot cause a huge allocation unnoticed.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Quillon.Net.Message;
using Quillon.Tests.Model.IO;

namespace Quillon.Tests.Net;

public class StreamPropertyTests : LogFixture
{
    /// <summary>A mixed stream of valid frames; the same values always give the same stream.</summary>
    private static (byte[] Stream, List<string> Expected) MixedStream(string?[] texts)
    {
        var parts = new List<byte[]>();
        var expected = new List<string>();
        for (int i = 0; i < texts.Length; i++)
        {
            string text = texts[i] ?? "";
            // The limit counts UTF-16 units, so it can split a surrogate pair; the UTF-8 round
            // trip below gives the expected text for that too.
            if (text.Length > 200)
                text = text[..200];
            // Indexes 2, 5, 8 and so on become integer arrays, so two kinds of message alternate
            // in one stream. For example, "가나다" at index 2 is expected as "ints
            // 44032,45208,45796".
            if (i % 3 == 2)
            {
                int[] values = [.. text.Select(c => (int)c)];
                parts.Add(Frames.Of(new IntArrayMessage { values = values }));
                expected.Add("ints " + string.Join(",", values));
            }
            else
            {
                parts.Add(Frames.Text(text));
                // Lone surrogates come back as U+FFFD, as the wire carries UTF-8.
                expected.Add("text " + System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text)));
            }
        }
        return (Frames.Concat([.. parts]), expected);
    }

    /// <summary>
    /// Yields the stream in consecutive chunks whose sizes come from the cuts, used again from the
    /// start when they run out. An empty stream yields nothing.
    /// </summary>
    private static IEnumerable<byte[]> Cut(byte[] stream, byte[] cuts)
    {
        int offset = 0;
        int c = 0;
        while (offset < stream.Length)
        {
            // The result is 1 to 64, never 0, so the loop always moves on: a cut of 0 gives 1
            // byte, 63 gives 64 and 200 gives 9. Without cuts the whole stream is one chunk.
            int size = cuts.Length == 0 ? stream.Length : cuts[c++ % cuts.Length] % 64 + 1;
            size = Math.Min(size, stream.Length - offset);
            yield return stream[offset..(offset + size)];
            offset += size;
        }
    }

    [Property(MaxTest = 200)]
    public bool Any_cutting_of_a_stream_of_frames_gives_the_same_messages_in_order(string?[] texts, byte[] cuts)
    {
        (byte[] stream, List<string> expected) = MixedStream(texts);
        var client = new RecordingClient();
        foreach (byte[] chunk in Cut(stream, cuts))
            client.OnRecievedData(chunk);
        return client.Events.SequenceEqual(expected);
    }

    [Fact]
    public void Every_split_point_and_one_byte_per_read_give_the_same_messages()
    {
        (byte[] stream, List<string> expected) = MixedStream(["hoola", "", "가나다", "x"]);
        // Both ends are included, so an empty read comes once before and once after the whole
        // stream.
        for (int split = 0; split <= stream.Length; split++)
        {
            var client = new RecordingClient();
            client.OnRecievedData(stream[..split]);
            client.OnRecievedData(stream[split..]);
            Assert.Equal(expected, client.Events);
        }
        var bytewise = new RecordingClient();
        foreach (byte b in stream)
            bytewise.OnRecievedData([b]);
        Assert.Equal(expected, bytewise.Events);
    }

    [Property(MaxTest = 300)]
    public void Arbitrary_bytes_never_escape_the_receive_path_nor_stall_it(byte[][] junk)
    {
        var client = new RecordingClient();
        foreach (byte[] chunk in junk)
            client.OnRecievedData(chunk ?? []);
        // Whatever frame the junk left open is at most 40960 bytes long; zeros finish it and then
        // read as a length of 0, which throws the buffer away. A valid frame then gets through.
        client.OnRecievedData(new byte[40960]);
        client.OnRecievedData(Frames.Text("through"));
        // Only the last event is checked, since the junk may by chance have formed valid frames
        // that were recorded earlier.
        Assert.Equal("text through", client.Events[^1]);
    }

    private static readonly Type[] Classes =
        [typeof(TextMessage), typeof(NumbersMessage), typeof(ArraysMessage), typeof(StringArrayMessage), typeof(TreeMessage), typeof(NestedMessage)];

    [Property(MaxTest = 500)]
    public void Decoding_arbitrary_bytes_fails_cleanly_and_allocates_no_more_than_the_body_allows(byte[] body, PositiveInt which)
    {
        body ??= [];
        // PositiveInt starts at 1 and the remainder picks one of six classes: 6 gives index 0, 8
        // gives index 2.
        Type messageClass = Classes[which.Get % Classes.Length];
        var reader = Wire.Reader(body);
        // The counter covers this thread only, which is enough because the decode runs
        // synchronously. The reader already exists, so its cost stays out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exception? error = Record.Exception(() => NetMessage.ReadMessage(messageClass, reader));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (error is not null)
            Assert.True(error is EndOfStreamException or ArgumentOutOfRangeException, error.ToString());
        // Strings cost two bytes a byte, arrays of references eight bytes per element of at least one byte.
        Assert.True(allocated <= 16L * body.Length + 64 * 1024, $"{allocated} bytes for a body of {body.Length}");
    }

    [Fact]
    public void Large_random_bodies_fail_cleanly_within_the_same_bound()
    {
        // The fixed seed gives the same bodies on each run, so a failure can be repeated.
        var random = new Random(20261223);
        for (int round = 0; round < 200; round++)
        {
            // The upper bound is exclusive, so lengths run from 2 to 40959.
            var body = new byte[random.Next(2, 40960)];
            random.NextBytes(body);
            // Small counts make deeper decodes; let half the rounds start with one.
            if (round % 2 == 0 && body.Length > 8)
                body[3] = body[4] = body[5] = 0;
            foreach (Type messageClass in Classes)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Each class needs a fresh reader, as decoding moves the position; its small cost
                // is counted here.
                Exception? error = Record.Exception(() => NetMessage.ReadMessage(messageClass, Wire.Reader(body)));
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (error is not null)
                    Assert.True(error is EndOfStreamException or ArgumentOutOfRangeException, error.ToString());
                // The constant 64 KiB leaves room for costs that don't grow with the body, such as
                // a thrown exception. A body of 40959 bytes may cost at most 655344 + 65536 =
                // 720880 bytes.
                Assert.True(allocated <= 16L * body.Length + 64 * 1024, $"{allocated} bytes for a body of {body.Length}");
            }
        }
    }
}
