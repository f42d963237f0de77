/*
 * Tests the scripted peer itself: a plain TcpClient takes the client's place and writes frames by
 * hand. A test starts a script with RunAsync, which gives a task, then connects and sends, and at
 * last awaits that task, either to success or through FailureOf to get the failure text. The
 * script must be running before the socket acts, and its steps are played in order. Much of the
 * checking is on the wording of failures, since that text is what a failed gateway test shows.
 */
using System.Net.Sockets;
using Orvane.Net.Message.Gateway;
using Orvane.Testing;
using Xunit;

namespace Orvane.Client.Tests.Gateway;

/// <summary>The scripted peer against a bare socket, so its own faults show apart from the clients'.</summary>
public sealed class ScriptedPeerTests : IDisposable
{
    /// <summary>
    /// Longer than the peer's own five seconds, so a stuck script ends with the peer's message
    /// about the step and not with a bare timeout from WaitAsync.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly ScriptedPeer _peer = new(TimeSpan.FromSeconds(5));
    private readonly TcpClient _socket = new();

    public void Dispose()
    {
        _socket.Dispose();
        _peer.Dispose();
    }

    private async Task ConnectAsync() => await _socket.ConnectAsync(ScriptedPeer.Host, _peer.Port).WaitAsync(Wait);

    private Task SendAsync(byte[] bytes) => _socket.GetStream().WriteAsync(bytes).AsTask().WaitAsync(Wait);

    /// <summary>
    /// TCP may deliver a frame in pieces, so this reads on until count bytes are there and throws
    /// if the stream ends first.
    /// </summary>
    private async Task<byte[]> ReadAsync(int count)
    {
        var buffer = new byte[count];
        await _socket.GetStream().ReadExactlyAsync(buffer).AsTask().WaitAsync(Wait);
        return buffer;
    }

    /// <summary>
    /// ThrowsAsync accepts exactly PeerScriptException, so a timeout of the outer wait fails the
    /// test instead of passing as a script failure.
    /// </summary>
    private static async Task<string> FailureOf(Task run) =>
        (await Assert.ThrowsAsync<PeerScriptException>(() => run.WaitAsync(Wait))).Message;

    [Fact]
    public async Task Plays_expectations_and_answers_and_records_what_arrived()
    {
        var run = _peer.RunAsync(s => s
            .AcceptClient()
            .Expect<ReqSelectGame>(m => m.gameid == "hoola")
            .ExpectBytes(Hex.Parse("06 00 00 00 1F 00"))
            .Send(new ResClientLogin { result = 2 }));

        await ConnectAsync();
        await SendAsync(WireFrame.Encode(new ReqSelectGame { gameid = "hoola" }));
        await SendAsync(WireFrame.Encode(new ReqHistoryData()));
        // Seven bytes are the whole answer: four for the length, two for number 1 and one for the
        // result 2.
        var answer = await ReadAsync(7);
        await run.WaitAsync(Wait);

        Assert.Equal("07 00 00 00 01 00 02", Hex.Format(answer));
        Assert.Equal(["0D 00 00 00 05 00 05 00 68 6F 6F 6C 61", "06 00 00 00 1F 00"], _peer.Received.Select(f => Hex.Format(f.Bytes)));
        Assert.Equal("hoola", _peer.Received[0].Decode<ReqSelectGame>().gameid);
    }

    [Fact]
    public async Task A_frame_cut_across_writes_is_read_whole()
    {
        var run = _peer.RunAsync(s => s.AcceptClient().ExpectEqual(new ReqChargeMoney { money = 5 }));
        var frame = WireFrame.Encode(new ReqChargeMoney { money = 5 });

        await ConnectAsync();
        // The cuts fall inside the four-byte length and again one byte into the body, so the peer
        // has to collect both the header and the body over several reads.
        await SendAsync(frame[..2]);
        await SendAsync(frame[2..7]);
        await SendAsync(frame[7..]);

        await run.WaitAsync(Wait);
    }

    [Fact]
    public async Task Another_message_is_reported_decoded_with_its_bytes_and_the_script()
    {
        var run = _peer.RunAsync(s => s.AcceptClient().Expect<ReqSelectGame>().Send(new ResSelectGame()));

        await ConnectAsync();
        await SendAsync(WireFrame.Encode(new ReqClientLogin { loginid = "al", loginpwd = "x" }));
        var failure = await FailureOf(run);

        // AcceptClient counts as step 1, so the failing Expect is step 2 of 3; the script listing
        // marks it with ">" and still shows the step that was not reached.
        Assert.Contains("step 2 of 3: expect ReqSelectGame", failure, StringComparison.Ordinal);
        Assert.Contains("ReqClientLogin #1 { loginid = \"al\", loginpwd = \"x\" }", failure, StringComparison.Ordinal);
        // 13 bytes: six of header, then 02 00 "al" and 01 00 "x", each text led by its two-byte
        // length.
        Assert.Contains("0D 00 00 00 01 00 02 00 61 6C 01 00 78", failure, StringComparison.Ordinal);
        Assert.Contains("> 2. expect ReqSelectGame", failure, StringComparison.Ordinal);
        Assert.Contains("3. send ResSelectGame #5", failure, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Unmet_condition_and_differing_fields_are_named()
    {
        var run = _peer.RunAsync(s => s.AcceptClient().Expect<ReqSelectGame>(m => m.gameid == "holdem"));
        await ConnectAsync();
        await SendAsync(WireFrame.Encode(new ReqSelectGame { gameid = "hoola" }));
        var condition = await FailureOf(run);

        // No AcceptClient here: the connection from the failed script is still open, and the next
        // script goes on with it.
        run = _peer.RunAsync(s => s.ExpectEqual(new ReqChargeMoney { money = 100 }));
        await SendAsync(WireFrame.Encode(new ReqChargeMoney { money = 0, tel = "1" }));
        var fields = await FailureOf(run);

        // The failure quotes the condition as it is written in the test, so changing the lambda's
        // text above means changing this string too.
        Assert.Contains("where m => m.gameid == \"holdem\"", condition, StringComparison.Ordinal);
        Assert.Contains("gameid = \"hoola\"", condition, StringComparison.Ordinal);
        Assert.Contains("money: expected 100, got 0; tel: expected \"\", got \"1\"", fields, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_frame_of_an_unknown_number_is_shown_in_hex()
    {
        var run = _peer.RunAsync(s => s.AcceptClient().Expect<ReqClientLogin>());
        await ConnectAsync();
        // Hex 63 is 99, a number no known message class has, so the peer can show just the number
        // and the bytes.
        await SendAsync(Hex.Parse("07 00 00 00 63 00 01"));

        var failure = await FailureOf(run);

        Assert.Contains("message #99 (no known class has this number)", failure, StringComparison.Ordinal);
        Assert.Contains("07 00 00 00 63 00 01", failure, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_class_in_the_script_a_frame_is_read_as_whichever_request_fits_it_whole()
    {
        // ExpectBytes names no message class, so nothing in the script tells the peer which
        // protocol number 1 belongs to; it settles on the request whose fields use up the body
        // exactly.
        var run = _peer.RunAsync(s => s.AcceptClient().ExpectBytes(Hex.Parse("06 00 00 00 1F 00")));
        await ConnectAsync();
        await SendAsync(WireFrame.Encode(new ReqClientLogin { loginid = "al", loginpwd = "x" }));

        var failure = await FailureOf(run);

        Assert.Contains("message #1, read as Orvane.Net.Message.Gateway: ReqClientLogin #1 { loginid = \"al\", loginpwd = \"x\" }",
            failure, StringComparison.Ordinal);
        Assert.DoesNotContain("Poker13", failure, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Every_wait_ends_with_a_timeout()
    {
        // A short limit keeps the test quick; the 200 ms reappear as "0.2 s" in the message.
        using var quick = new ScriptedPeer(TimeSpan.FromMilliseconds(200));
        var accept = await FailureOf(quick.RunAsync(s => s.AcceptClient()));

        // The same peer plays a second script after the first timed out. This time a client
        // connects but sends nothing, so the wait for a frame runs out instead of the wait for a
        // connection.
        var run = quick.RunAsync(s => s.AcceptClient().Expect<ReqHistoryData>());
        using var silent = new TcpClient();
        await silent.ConnectAsync(ScriptedPeer.Host, quick.Port).WaitAsync(Wait);
        var read = await FailureOf(run);

        Assert.Contains("no client connected", accept, StringComparison.Ordinal);
        Assert.Contains("step 2 of 2: expect ReqHistoryData", read, StringComparison.Ordinal);
        Assert.Contains("timed out after 0.2 s", read, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Closing_is_seen_from_both_sides()
    {
        var run = _peer.RunAsync(s => s.AcceptClient().Close());
        await ConnectAsync();
        await run.WaitAsync(Wait);
        // A read of 0 bytes is how a stream reports that the other side has closed.
        Assert.Equal(0, await _socket.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(Wait));

        // The first connection is finished, so the other direction needs a new socket and a new
        // AcceptClient.
        run = _peer.RunAsync(s => s.AcceptClient().ExpectClosed());
        using var second = new TcpClient();
        await second.ConnectAsync(ScriptedPeer.Host, _peer.Port).WaitAsync(Wait);
        second.Close();
        await run.WaitAsync(Wait);
    }

    [Fact]
    public async Task A_frame_where_a_close_was_expected_fails()
    {
        // A script with just ExpectClosed names no message class; Understands supplies one so that
        // the failure can name the unexpected frame.
        var run = _peer.Understands(typeof(ReqTransactionData)).RunAsync(s => s.AcceptClient().ExpectClosed());
        await ConnectAsync();
        await SendAsync(WireFrame.Encode(new ReqTransactionData()));

        var failure = await FailureOf(run);

        Assert.Contains("the client sent a frame instead", failure, StringComparison.Ordinal);
        Assert.Contains("ReqTransactionData #32", failure, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_step_without_a_connection_says_what_is_missing()
    {
        // No socket connects here; the Send step fails for want of a connection, and the message
        // tells the script's writer how to get one.
        var failure = await FailureOf(_peer.RunAsync(s => s.Send(new ResChargeMoney())));

        Assert.Contains("put AcceptClient() before this step", failure, StringComparison.Ordinal);
    }
}
