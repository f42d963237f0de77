using System.Net.Sockets;
using Orvane.Testing;
using Quillon.Net;
using Quillon.Tests.Model.IO;

namespace Quillon.Tests.Net;

public sealed class ConnectionTests : LogFixture, IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly RecordingClient _client = new();
    private readonly LogFaultWatch _faults = new LogFaultWatch().AllowReceivedLines();

    public void Dispose()
    {
        // The client closes first, so it ends its own connection instead of reacting to a vanished
        // peer. The log watch goes last and still covers both closings.
        _client.Close();
        _peer.Dispose();
        _faults.Dispose();
    }

    /// <summary>
    /// Waits for the connect notification, so callers go on with a connected client whose event
    /// list already starts with connect.
    /// </summary>
    private void ConnectAndAccept()
    {
        _client.Connect("127.0.0.1", _peer.Port);
        _peer.Accept();
        _client.WaitFor("connect");
        Assert.Equal(NetState.Connected, _client.ConnectStatus());
    }

    [Fact]
    public void A_connected_client_receives_frames_and_sends_whole_frames()
    {
        ConnectAndAccept();
        // Both frames go out in one send, so the client may get them in a single read and has to
        // split them by their lengths.
        _peer.Send(Frames.Concat(Frames.Text("hello"), Frames.Of(new IntArrayMessage { values = [1, 2, 3] })));
        _client.WaitFor("ints 1,2,3");
        Assert.Equal(["connect", "text hello", "ints 1,2,3"], _client.Events);

        _client.SendMessage(new TextMessage { text = "hoola" });
        // 0D is 13, the length of the whole frame with its own four bytes: 4 + 2 + 2 + 5.
        Assert.Equal(Wire.Hex("0D 00 00 00 05 00 05 00 68 6F 6F 6C 61"), Assert.Single(_peer.ReadFrames(1)));
    }

    [Fact]
    public void A_refused_connection_raises_disconnect_then_connect_error_and_ends_closed()
    {
        _client.Connect("127.0.0.1", LoopbackPeer.ClosedPort());
        _client.WaitFor("connect error");
        // A disconnect is raised here with no connect before it, so a handler can't assume that a
        // connection ever existed.
        Assert.Equal(["disconnect", "connect error"], _client.Events);
        Assert.Equal(NetState.Closed, _client.ConnectStatus());
        Assert.Empty(Log);
    }

    [Fact]
    public void The_server_closing_raises_disconnect_once_and_a_later_close_raises_nothing()
    {
        ConnectAndAccept();
        _peer.Connection.Shutdown(SocketShutdown.Both);
        _peer.Connection.Close();
        _client.WaitFor("disconnect");
        Assert.Equal(NetState.Closed, _client.ConnectStatus());
        // The client is closed already, so a second disconnect in the list below would come from
        // one of these calls.
        _client.Close();
        _client.Close();
        Assert.Equal(["connect", "disconnect"], _client.Events);
        Assert.Empty(Log);
    }

    [Fact]
    public void Connect_while_connecting_or_connected_does_nothing()
    {
        _client.Connect("127.0.0.1", _peer.Port);
        // Points at a closed port on purpose: if this call weren't ignored, it would bring a
        // connect error instead of the connection accepted below.
        _client.Connect("127.0.0.1", LoopbackPeer.ClosedPort());
        _peer.Accept();
        _client.WaitFor("connect");
        _client.Connect("127.0.0.1", LoopbackPeer.ClosedPort());
        Assert.Equal(NetState.Connected, _client.ConnectStatus());
        _peer.Send(Frames.Text("still here"));
        _client.WaitFor("text still here");
        Assert.Equal(["connect", "text still here"], _client.Events);
    }

    [Fact]
    public void A_local_close_raises_disconnect_once_and_the_client_can_connect_again()
    {
        ConnectAndAccept();
        _client.Close();
        _client.Close();
        Assert.Equal(NetState.Closed, _client.ConnectStatus());
        Assert.True(_peer.SeesClose());

        using var second = new LoopbackPeer();
        _client.Connect("127.0.0.1", second.Port);
        second.Accept();
        // Counts the connects because the list already holds one from the first connection, and
        // the name alone wouldn't tell them apart.
        _client.WaitUntil(e => e.Count(x => x == "connect") == 2, "second connect");
        Assert.Equal(["connect", "disconnect", "connect"], _client.Events);
        Assert.Empty(Log);
    }

    [Fact]
    public void A_frame_cut_off_by_the_end_of_a_connection_does_not_reach_into_the_next()
    {
        ConnectAndAccept();
        // Seven bytes are the four-byte length and three bytes of the body. If the client kept
        // them, the first frame of the next connection would be joined to them and misread.
        _peer.Send(Frames.Text("lost")[..7]);
        _peer.Connection.Close();
        _client.WaitFor("disconnect");

        using var second = new LoopbackPeer();
        _client.Connect("127.0.0.1", second.Port);
        second.Accept();
        second.Send(Frames.Text("fresh"));
        _client.WaitFor("text fresh");
        Assert.Equal(["fresh"], _client.Texts);
    }

    /// <summary>
    /// 40961 is one more than the 40960 bytes a receiver accepts, and 2 is less than the four bytes
    /// the length itself takes.
    /// </summary>
    [Theory]
    [InlineData(40961)]
    [InlineData(2)]
    public void A_frame_length_the_stream_cannot_follow_closes_the_connection(int length)
    {
        ConnectAndAccept();
        // The good frame behind the bad one must not be delivered: with an unusable length, the
        // client can't tell where the next frame starts.
        _peer.Send(Frames.Concat(Frames.Raw(length, 5), Frames.Text("never")));
        _client.WaitFor("disconnect");
        Assert.True(_peer.SeesClose());
        Assert.Equal(["connect", "disconnect"], _client.Events);
    }

    [Fact]
    public void A_five_byte_frame_is_dropped_and_the_connection_stays_up()
    {
        ConnectAndAccept();
        // Five bytes leave one after the length, too few for a message number. The length still
        // shows where the next frame starts, so the client can log the error, skip the frame and
        // go on.
        using (_faults.Expect("NetClient::OnRecievedData"))
        {
            _peer.Send(Frames.Concat(Frames.Raw(5, 5), Frames.Text("after")));
            _client.WaitFor("text after");
        }
        Assert.Equal(["connect", "text after"], _client.Events);
        Assert.Equal(NetState.Connected, _client.ConnectStatus());
        Assert.StartsWith("NetClient::OnRecievedData 파켓처리중 에러:", Assert.Single(LogStartingWith("NetClient::OnRecievedData")), StringComparison.Ordinal);
    }

    [Fact]
    public void Notifications_may_send_and_a_close_inside_a_handler_stops_the_rest_of_the_chunk()
    {
        _client.OnConnectAction = () => _client.SendMessage(new TextMessage { text = "from connect" });
        // Closes while the client is still handling data from the same send, so the frame behind
        // bye may already have arrived and must be left undelivered.
        _client.OnTextAction = m => { if (m.text == "bye") _client.Close(); };
        ConnectAndAccept();
        Assert.Equal(Frames.Text("from connect"), Assert.Single(_peer.ReadFrames(1)));

        _peer.Send(Frames.Concat(Frames.Text("bye"), Frames.Text("after close")));
        // The handler's own entry is recorded when it returns, after the close it made inside.
        _client.WaitFor("text bye");
        Assert.Equal(["connect", "disconnect", "text bye"], _client.Events);
    }

    [Fact]
    public void A_close_inside_connect_ends_quietly_without_a_connect_error()
    {
        // Close runs inside the connect notification, before connecting has finished. The client
        // records connect ahead of this action, so it comes before disconnect in the list.
        _client.OnConnectAction = _client.Close;
        _client.Connect("127.0.0.1", _peer.Port);
        _peer.Accept();
        _client.WaitFor("disconnect");
        Assert.True(_peer.SeesClose());
        Assert.Equal(["connect", "disconnect"], _client.Events);
    }

    [Fact]
    public void Sending_without_a_connection_logs_the_error_and_returns()
    {
        // No connection was made, so the socket error has to end up in the log and not reach the
        // caller.
        _client.SendMessage(new TextMessage { text = "nowhere" });
        string line = Assert.Single(Log);
        Assert.StartsWith("NetClient::Send ERROR:System.Net.Sockets.SocketException", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_that_cannot_be_encoded_or_framed_is_logged_and_nothing_is_sent()
    {
        ConnectAndAccept();
        _client.SendMessage(new TextMessage { text = null! });
        // 11000 characters of three bytes make 33000, over the limit for a single text.
        _client.SendMessage(new TextMessage { text = new string('가', 11000) });
        // Each text is within its own limit of 32767 bytes, but together they pass the 40960
        // allowed for a frame.
        _client.SendMessage(new StringArrayMessage { values = [new string('a', 30000), new string('b', 30000)] });
        // This text being the first frame the peer reads proves that none of the three failures
        // put bytes on the wire.
        _client.SendMessage(new TextMessage { text = "last" });
        Assert.Equal(Frames.Text("last"), Assert.Single(_peer.ReadFrames(1)));

        IReadOnlyList<string> errors = LogStartingWith("NetClient::Send ERROR:");
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("NetClient::Send ERROR:System.NullReferenceException", errors[0], StringComparison.Ordinal);
        Assert.Contains("33000 UTF-8 bytes is longer than the 32767", errors[1], StringComparison.Ordinal);
        Assert.Contains("longer than the 40960 bytes a receiver accepts", errors[2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_that_is_not_a_numeric_address_throws_to_the_caller_and_leaves_the_client_connecting()
    {
        // The state has already moved to Connecting when the address fails to parse. Connect does
        // nothing in that state, so Close is what makes the client usable again, and it raises a
        // disconnect.
        Assert.Throws<FormatException>(() => _client.Connect("localhost", _peer.Port));
        Assert.Equal(NetState.Connecting, _client.ConnectStatus());
        _client.Close();
        Assert.Equal(NetState.Closed, _client.ConnectStatus());
        Assert.Equal(["disconnect"], _client.Events);
    }

    [Fact]
    public async Task Frames_sent_from_several_threads_at_once_never_interleave()
    {
        ConnectAndAccept();
        const int threads = 4;
        const int perThread = 250;
        // Holds the four senders until all are running, so that their sends overlap.
        using var start = new Barrier(threads);
        Task[] senders = [.. Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            start.SignalAndWait();
            // Letter and length depend on the thread and the turn: thread 2 on turn 10 sends 510
            // times c. Bytes mixed in from another frame would show in the check below.
            for (int i = 0; i < perThread; i++)
                _client.SendMessage(new StringArrayMessage { values = [$"{t}", new string((char)('a' + t), 500 + i), $"{i}"] });
        }))];
        await Task.WhenAll(senders).WaitAsync(RecordingClient.Patience);

        List<byte[]> frames = _peer.ReadFrames(threads * perThread);
        var seen = new Dictionary<string, int>();
        foreach (byte[] frame in frames)
        {
            // Skips the four-byte frame length, since decoding starts at the message number.
            var msg = Wire.Decode<StringArrayMessage>(frame[4..]);
            string t = msg.values[0];
            int i = int.Parse(msg.values[2], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(new string((char)('a' + int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)), 500 + i), msg.values[1]);
            // Each thread's frames arrive in the order that thread sent them.
            Assert.Equal(seen.GetValueOrDefault(t), i);
            // Stores the turn expected next from this thread. An unseen thread counts as 0, so a
            // lost, repeated or swapped frame breaks the run.
            seen[t] = i + 1;
        }
        Assert.Empty(Log);
    }

    [Fact]
    public void Random_bytes_from_the_server_never_stall_the_connection_nor_escape_the_receive_thread()
    {
        var unobserved = new List<Exception>();
        // Collects exceptions from faulted tasks that nobody observed. The event is raised from
        // the finalizer thread, hence the lock.
        void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) { lock (unobserved) unobserved.Add(e.Exception); }
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        try
        {
            // The fixed seed gives the same sizes and bytes on each run, so a failing round can be
            // repeated.
            var random = new Random(7);
            for (int round = 0; round < 12; round++)
            {
                var client = new RecordingClient();
                using var peer = new LoopbackPeer();
                client.Connect("127.0.0.1", peer.Port);
                peer.Accept();
                client.WaitFor("connect");
                var junk = new byte[random.Next(1, 20000)];
                random.NextBytes(junk);
                // Rounds 0, 3, 6 and 9 start with a frame length of zero, which random bytes would
                // hardly ever give.
                if (round % 3 == 0)
                    junk[0] = junk[1] = junk[2] = junk[3] = 0;
                try
                {
                    peer.Send(junk);
                    // Ends the peer's sending, so a client still waiting for the rest of a long
                    // frame sees the end and raises its disconnect.
                    peer.Connection.Shutdown(SocketShutdown.Send);
                }
                catch (SocketException)
                {
                    // The client may already have closed on a bad length.
                }
                // Either the client gave up on a bad length or it read on until the server's close.
                client.WaitFor("disconnect");
                Assert.Equal(1, client.Count("disconnect"));
                Assert.Equal(NetState.Closed, client.ConnectStatus());
            }
            // A faulted task is reported as unobserved only once it is finalised, so a collection
            // is forced before the list is checked.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
        Assert.Empty(unobserved);
        Assert.DoesNotContain(Log, line => line.StartsWith("NetClient::ReceiveCallback ERROR:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_that_reconnects_gets_nothing_more_of_the_old_connection()
    {
        using var second = new LoopbackPeer();
        _client.OnTextAction = m =>
        {
            if (m.text != "move")
                return;
            // Both calls run inside the handler, while the client is still working through data
            // from the old connection.
            _client.Close();
            _client.Connect("127.0.0.1", second.Port);
        };
        ConnectAndAccept();
        // Nine of the 11 bytes of the second frame: length, number, count and one letter. This
        // stub must not leak into the new connection, where it would spoil the first frame.
        _peer.Send(Frames.Concat(Frames.Text("move"), Frames.Text("old")[..9]));
        second.Accept();
        _client.WaitUntil(e => e.Count(x => x == "connect") == 2, "second connect");
        second.Send(Frames.Text("new"));
        _client.WaitFor("text new");
        Assert.Equal(["move", "new"], _client.Texts);
    }
}
