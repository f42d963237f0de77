/*
 * Checks the client's receive path from raw chunks to handler calls and log lines. Feed passes
 * each array to OnRecievedData as if it were one network read, RecordingClient records what its
 * handlers got, and the base class gives access to the log. The tests separate two kinds of
 * failure: a bad length discards the rest of its chunk, while a bad body or a failing handler
 * costs only its own frame. After either kind, later frames must arrive normally.
 */
using Quillon.Log;
using Quillon.Tests.Model.IO;

namespace Quillon.Tests.Net;

public class ReassemblyTests : LogFixture
{
    /// <summary>
    /// C# runs this initializer before the base constructor clears the log, so anything logged
    /// while the client is built is gone when the test starts.
    /// </summary>
    private readonly RecordingClient _client = new();

    private void Feed(params byte[][] chunks)
    {
        foreach (byte[] chunk in chunks)
            _client.OnRecievedData(chunk);
    }

    [Fact]
    public void The_worked_example_frame_is_the_message_number_and_its_text()
    {
        Assert.Equal(Wire.Hex("0D 00 00 00 05 00 05 00 68 6F 6F 6C 61"), Frames.Text("hoola"));
    }

    [Fact]
    public void A_frame_delivered_one_byte_per_read_yields_one_message()
    {
        Feed([.. Frames.Text("hoola").Select(b => new[] { b })]);
        Assert.Equal(["hoola"], _client.Texts);
    }

    [Fact]
    public void Two_frames_and_the_start_of_a_third_yield_two_messages_and_the_third_follows()
    {
        byte[] third = Frames.Text("c");
        // The chunk ends inside the third frame's length field, so the client has to keep three
        // bytes without yet knowing how long that frame is.
        Feed(Frames.Concat(Frames.Text("a"), Frames.Text("b"), third[..3]));
        Assert.Equal(["a", "b"], _client.Texts);
        Feed(third[3..]);
        Assert.Equal(["a", "b", "c"], _client.Texts);
    }

    [Fact]
    public void A_length_field_split_two_and_two_is_reassembled()
    {
        byte[] frame = Frames.Text("split");
        Feed(frame[..2], frame[2..4], frame[4..]);
        Assert.Equal(["split"], _client.Texts);
    }

    [Fact]
    public void A_received_message_is_logged_as_a_warning_with_its_class()
    {
        Feed(Frames.Text("x"));
        DebugLogEntry entry = Assert.Single(DebugLog.Snapshot());
        Assert.Equal((DebugLogLevel.Warning, "received [TextMessage] from server."), (entry.Level, entry.Text));
    }

    [Fact]
    public void A_frame_of_exactly_the_largest_length_is_accepted()
    {
        // The second string fills the frame exactly: 40960 less the length field (4), message
        // number (2), array count (4), two string lengths (2 each) and the first 32000 characters
        // leaves 8946.
        byte[] frame = Frames.Of(new StringArrayMessage { values = [new string('a', 32000), new string('b', 40960 - 4 - 2 - 4 - 2 - 32000 - 2)] });
        Assert.Equal(40960, frame.Length);
        Feed(frame);
        Assert.Equal(["strings"], _client.Events);
    }

    [Fact]
    public void One_byte_more_than_the_largest_length_logs_the_overflow_and_the_stream_goes_on_afresh()
    {
        // The text frame stands in the same chunk behind the bad length and is lost with it. Only
        // the next call starts afresh, without an explicit reset by the test.
        Feed(Frames.Concat(Frames.Raw(40961, 5, 0), Frames.Text("dropped")));
        Assert.Equal(["NetClient::OnRecievedData ERROR:packet size overflow"], LogStartingWith("NetClient::OnRecievedData"));
        Assert.Empty(_client.Texts);
        Feed(Frames.Text("next"));
        Assert.Equal(["next"], _client.Texts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_length_too_short_for_its_own_field_neither_stalls_nor_misreads(int length)
    {
        // Raw gets no body here, so a good frame directly follows the four length bytes. It is
        // dropped as well, because a bad length does not tell where the next frame begins.
        Feed(Frames.Concat(Frames.Raw(length), Frames.Text("dropped")));
        Assert.Equal(["NetClient::OnRecievedData ERROR:packet size underflow"], LogStartingWith("NetClient::OnRecievedData"));
        Feed(Frames.Text("next"));
        Assert.Equal(["next"], _client.Texts);
    }

    [Fact]
    public void A_five_byte_frame_fails_in_decoding_with_the_warning_and_is_dropped()
    {
        // Five is an accepted length, but the one byte after the length field cannot hold the
        // two-byte message number, so the failure comes from decoding. The warning holds the
        // exception's message and then its full text.
        Feed(Frames.Raw(5, 5));
        string warning = Assert.Single(LogStartingWith("NetClient::OnRecievedData"));
        Assert.StartsWith("NetClient::OnRecievedData 파켓처리중 에러:", warning, StringComparison.Ordinal);
        Assert.Contains(":\nSystem.IO.EndOfStreamException", warning, StringComparison.Ordinal);
        Assert.Equal(DebugLogLevel.Warning, DebugLog.Snapshot()[^1].Level);
        Assert.Empty(_client.Events);
        Feed(Frames.Text("next"));
        Assert.Equal(["next"], _client.Texts);
    }

    [Fact]
    public void An_unregistered_number_is_logged_and_dropped_and_the_next_frame_still_arrives()
    {
        // The length 8 covers the number 99 in two bytes and two bytes of body. The Korean log
        // line says that message 99 is not registered and must be registered in the constructor
        // with RegisterMessage.
        Feed(Frames.Concat(Frames.Raw(8, 99, 0, 1, 2), Frames.Text("after")));
        Assert.Contains("NetClient 오브젝트에 메시지[99]를 등록하지 않았습니다. 생성자에서 RegisterMessage메서드를 이용하여 메시지를 등록해야 합니다.", Log);
        Assert.Equal(["after"], _client.Texts);
    }

    [Fact]
    public void A_registered_number_without_a_handler_is_decoded_logged_and_dropped()
    {
        // Both messages are decoded and logged as received before the missing handler is reported.
        // Comparing the whole log fixes that order and rules out further lines.
        Feed(Frames.Of(new EmptyMessage()), Frames.Of(new ArraysMessage()));
        Assert.Equal(
        [
            "received [EmptyMessage] from server.",
            "NetClient 오브젝트에 메시지[7]에 대한 처리부를 정의하지 않았습니다. public void OnReceiveMessage(EmptyMessage)형식으로 메서드를 정의해야 합니다.",
            "received [ArraysMessage] from server.",
            "NetClient 오브젝트에 메시지[9]에 대한 처리부를 정의하지 않았습니다. public void OnReceiveMessage(ArraysMessage)형식으로 메서드를 정의해야 합니다.",
        ], Log);
        Assert.Empty(_client.Events);
    }

    [Fact]
    public void A_frame_longer_than_its_class_needs_is_accepted()
    {
        byte[] frame = Frames.Text("x");
        // The text frame takes 9 bytes; the new length says 12, and three spare bytes make up the
        // difference. They must be skipped, not taken for the start of the next frame.
        byte[] longer = Frames.Concat(Frames.Raw(frame.Length + 3), frame[4..], [1, 2, 3]);
        Feed(longer, Frames.Text("y"));
        Assert.Equal(["x", "y"], _client.Texts);
    }

    [Fact]
    public void A_body_that_ends_early_or_a_failing_handler_drops_only_that_frame()
    {
        _client.OnTextAction = m => { if (m.text == "boom") throw new InvalidOperationException("handler failed"); };
        // The first frame carries number 10 and an array count of 9 with no elements behind it.
        // The three frames share one chunk to show that decoding goes on after both failures.
        Feed(Frames.Concat(Frames.Raw(10, 10, 0, 9, 0, 0, 0), Frames.Text("boom"), Frames.Text("ok")));
        IReadOnlyList<string> warnings = LogStartingWith("NetClient::OnRecievedData 파켓처리중 에러:");
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("NetClient::OnRecievedData 파켓처리중 에러:The array count 9", warnings[0], StringComparison.Ordinal);
        Assert.StartsWith("NetClient::OnRecievedData 파켓처리중 에러:handler failed:\nSystem.InvalidOperationException: handler failed", warnings[1], StringComparison.Ordinal);
        Assert.Equal(["ok"], _client.Texts);
    }

    [Fact]
    public void Messages_go_to_the_overload_for_exactly_their_class()
    {
        Feed(Frames.Of(new NumbersMessage()), Frames.Of(new IntArrayMessage { values = [1, 2] }));
        Assert.Equal(["numbers", "ints 1,2"], _client.Events);
    }
}
