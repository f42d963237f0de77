/*
 * Runs a real listener on loopback and talks to it through RawPeer clients, checking framing,
 * limits, logging, broadcasts, closing and accept failures. A Ping travels from the peer to
 * TestConnection, which records it in the server's Pings and then answers with a Pong; tests read
 * both ends. Connections also show up in Accepted and Closed, from which TestServer.Take removes
 * them in order, waiting up to ten seconds. Tests that provoke logged errors must first allow
 * their text in Faults. Many tests do a round trip first, because a finished client connect does
 * not yet prove that the server has registered the connection.
 */
using System.Net.Sockets;
using Orvane.Server.Tests.Support;
using Orvane.Testing;
using Xunit;

namespace Orvane.Server.Tests.Net;

public sealed class ServerSocketTests : IDisposable
{
    private readonly LogCapture m_log = new();
    private readonly TestServer m_server = new();

    public ServerSocketTests()
    {
        // The server asks for port 0, so the real port is known only after Start, and Connect
        // depends on it.
        m_server.Start();
        Assert.True(m_server.IsOpen);
        Assert.NotEqual(0, m_server.ListenPort);
    }

    public void Dispose()
    {
        m_server.Dispose();
        m_log.Dispose();
    }

    private Task<RawPeer> Connect() => RawPeer.ConnectAsync(m_server.ListenPort);

    /// <summary>
    /// The Ping is recorded before the Pong is sent, so once this returns the entry is already in
    /// Pings and stays there until a test takes it.
    /// </summary>
    private static async Task<Pong> RoundTrip(RawPeer peer, string text, int n = 0)
    {
        await peer.SendAsync(new Ping { text = text, n = n });
        return await peer.ReadAsync<Pong>();
    }

    [Fact]
    public async Task A_frame_sent_one_byte_at_a_time_is_dispatched_once()
    {
        using RawPeer peer = await Connect();
        byte[] frame = RawPeer.Frame(new Ping { text = "piecemeal", n = 7 });
        foreach (byte b in frame)
            await peer.SendAsync([b]);

        Pong pong = await peer.ReadAsync<Pong>();
        Assert.Equal(("piecemeal", 7), (pong.text, pong.n));
        // The recording comes before the answer, so after the Pong the collection already holds
        // the dispatch.
        Assert.Single(m_server.Pings);
    }

    [Fact]
    public async Task Frames_in_one_write_with_a_partial_third_all_arrive_in_order()
    {
        using RawPeer peer = await Connect();
        byte[] stream = [.. RawPeer.Frame(new Ping { n = 1 }), .. RawPeer.Frame(new Ping { n = 2 }), .. RawPeer.Frame(new Ping { n = 3 })];
        // Holds back the last five bytes of the third frame, so the first two must be answered
        // while the third is still incomplete.
        await peer.SendAsync(stream[..^5]);
        Assert.Equal(1, (await peer.ReadAsync<Pong>()).n);
        Assert.Equal(2, (await peer.ReadAsync<Pong>()).n);
        await peer.SendAsync(stream[^5..]);
        Assert.Equal(3, (await peer.ReadAsync<Pong>()).n);
    }

    [Fact]
    public async Task A_connection_holds_a_receive_array_only_while_it_reads_a_chunk()
    {
        using RawPeer first = await Connect();
        using RawPeer second = await Connect();
        await RoundTrip(first, "one");
        // Taken before the second peer sends, so this entry surely belongs to the first peer.
        TestConnection firstConnection = TestServer.Take(m_server.Pings).From;
        await RoundTrip(second, "two");
        TestConnection[] connections = [firstConnection, TestServer.Take(m_server.Pings).From];

        // The Pong can reach the peer before the server has finished with the chunk, hence the
        // polling instead of a direct assert.
        Eventually.True(() => connections.All(c => !c.HoldsReceiveBuffer), "every idle connection to give back its array", RawPeer.Timeout);

        // Waiting for the rest of a frame holds no array either; the frame is whole once the rest comes.
        byte[] frame = RawPeer.Frame(new Ping { text = "split", n = 3 });
        // Five bytes are the whole length field and half of the two-byte message number.
        await first.SendAsync(frame[..5]);
        Eventually.True(() => firstConnection.HasPartialFrame && !firstConnection.HoldsReceiveBuffer,
            "the part of a frame to be kept without the receive array", RawPeer.Timeout);
        await first.SendAsync(frame[5..]);
        Assert.Equal(("split", 3), await RoundTripText(first));

        first.Dispose();
        Assert.Same(firstConnection, TestServer.Take(m_server.Closed));
        Assert.False(firstConnection.HoldsReceiveBuffer);
    }

    [Fact]
    public async Task A_repeated_entry_builds_its_text_once_and_is_counted_in_the_summary()
    {
        // The server logs the same bad frame again and again as an error.
        m_server.Faults.Allow("를 등록하지 않았습니다").Allow("more like it");
        using RawPeer peer = await Connect();
        await RoundTrip(peer, "hi");
        TestConnection connection = TestServer.Take(m_server.Pings).From;
        // Counts how often the text delegate runs; the number also ends up in the logged text.
        int built = 0;

        // Only the call with i = 0 builds and logs its text. The other 999 share its key and are
        // merely counted, which gives the 999 in the summary.
        for (int i = 0; i < 1000; i++)
            connection.LogRepeatable(Quillon.Log.LOG_EVENT.LOG_INFO, "guess", i, n => $"guess {n} refused (built {++built})");
        connection.LogRepeatSummaries();
        // Pushes pending entries out before the captured log is counted.
        Quillon.Log.TraceLogger.Instance().Flush();

        Assert.Equal(1, built);
        Assert.Equal(1, m_log.Count("guess 0 refused (built 1)"));
        Assert.Equal(1, m_log.Count("guess \u2026 and 999 more like it"));
    }

    private static async Task<(string, int)> RoundTripText(RawPeer peer)
    {
        Pong pong = await peer.ReadAsync<Pong>();
        return (pong.text, pong.n);
    }

    [Fact]
    public async Task A_frame_of_exactly_the_limit_is_accepted()
    {
        using RawPeer peer = await Connect();
        // 4 length + 2 number + 4 array count + the bytes = 40960
        byte[] frame = RawPeer.Frame(new Blob { data = new byte[40960 - 10] });
        Assert.Equal(40960, frame.Length);

        await peer.SendAsync(frame);

        Assert.Equal(40950, TestServer.Take(m_server.Blobs).data.Length);
        // A further answer shows that the large frame was consumed exactly and left the stream
        // aligned.
        Assert.Equal("then", (await RoundTrip(peer, "then")).text);
    }

    [Fact]
    public async Task A_message_too_long_to_frame_is_not_sent_and_the_connection_stays()
    {
        // The server logs the long message is refused as an error.
        m_server.Faults.Allow("[ClientSocket::Send]");
        using RawPeer peer = await Connect();
        await RoundTrip(peer, "first");
        TestConnection connection = TestServer.Take(m_server.Accepted);

        // 40951 bytes of data plus 10 bytes of overhead make 40961, one more than the limit.
        connection.SendMessage(new Blob { data = new byte[40960 - 9] });
        connection.SendMessage(new Pong { text = "small" });

        // Had any part of the refused message gone out, the peer would have read that before this
        // Pong.
        Assert.Equal("small", (await peer.ReadAsync<Pong>()).text);
        Assert.Contains("[ClientSocket::Send]", m_log.Text(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows sit just outside both ends of the range (4 and 40961) and at values that would
    /// upset careless arithmetic: zero, negative and the largest int.
    /// </summary>
    [Theory]
    [InlineData(40961)]
    [InlineData(int.MaxValue)]
    [InlineData(4)]
    [InlineData(0)]
    [InlineData(-1)]
    public async Task A_frame_length_outside_5_to_40960_closes_that_client_only(int declaredLength)
    {
        // The server logs the length is refused as an error.
        m_server.Faults.Allow("ClientSocket::OnRecievedData");
        using RawPeer bystander = await Connect();
        using RawPeer peer = await Connect();
        // The declared length goes in as given, whatever the 16 bytes that follow.
        await peer.SendAsync(RawPeer.Frame(declaredLength, new byte[16]));

        Assert.True(await peer.WaitClosedAsync());
        // Waiting for the close report first means the map lookup below does not race with the
        // removal.
        TestConnection closed = TestServer.Take(m_server.Closed);
        Assert.Null(m_server.GetClient(closed.SessionId));
        Assert.Equal("still here", (await RoundTrip(bystander, "still here")).text);
        Assert.Contains("ClientSocket::OnRecievedData", m_log.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Garbage_bytes_close_the_connection_and_the_server_goes_on()
    {
        // The server logs garbage is refused as an error.
        m_server.Faults.Allow("ClientSocket::OnRecievedData");
        using (RawPeer peer = await Connect())
        {
            // The first four bytes, "GET ", are read as the length. In little-endian order that is
            // 542393671, far above 40960.
            await peer.SendAsync("GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            Assert.True(await peer.WaitClosedAsync());
        }
        using RawPeer next = await Connect();
        Assert.Equal("ok", (await RoundTrip(next, "ok")).text);
    }

    [Fact]
    public async Task Unknown_numbers_bad_bodies_missing_handlers_and_failing_handlers_drop_the_frame_not_the_connection()
    {
        // The server logs each refused frame as an error.
        m_server.Faults.Allow("ClientSocket::OnRecievedData").Allow("를 등록하지 않았습니다").Allow("처리부를 정의하지 않았습니다");
        using RawPeer peer = await Connect();
        // The length counts its own four bytes: 4 + 4 = 8. The body starts with number 99, which
        // no connection registers.
        byte[] unknown = RawPeer.Frame(8, [99, 0, 1, 2]);
        // 4 + 2 + 1 = 7: a valid Ping number followed by one byte, too little for the fields of a
        // Ping.
        byte[] shortBody = RawPeer.Frame(7, [(byte)Ping.Number, 0, 9]);
        byte[] noHandler = RawPeer.Frame(new Shout { n = 5 });
        byte[] failing = RawPeer.Frame(new Boom());
        // The good Ping comes last in the same write, so its Pong proves that the four bad frames
        // were already handled and logged.
        await peer.SendAsync([.. unknown, .. shortBody, .. noHandler, .. failing, .. RawPeer.Frame(new Ping { text = "after" })]);

        Assert.Equal("after", (await peer.ReadAsync<Pong>()).text);
        string log = m_log.Text();
        Assert.Contains("ClientSocket 오브젝트에 메시지[99]를 등록하지 않았습니다.", log, StringComparison.Ordinal);
        Assert.Contains("ClientSocket 오브젝트에 메시지[102]에 대한 처리부를 정의하지 않았습니다. public void OnReceiveMessage(Shout)형식으로", log, StringComparison.Ordinal);
        // The two are the short body and the throwing Boom handler; the other two frames have log
        // lines of their own.
        Assert.Equal(2, m_log.Count("ClientSocket::OnRecievedData 파켓처리중 에러"));
    }

    [Fact]
    public async Task A_five_byte_frame_fails_in_decoding_and_only_that_frame_is_dropped()
    {
        // The server logs the five-byte frame fails in decoding as an error.
        m_server.Faults.Allow("ClientSocket::OnRecievedData");
        using RawPeer peer = await Connect();
        // Five is the smallest length accepted, but it leaves room for only one byte of the
        // two-byte number. The length check passes and decoding fails, so the connection survives.
        await peer.SendAsync([.. RawPeer.Frame(5, [(byte)Ping.Number]), .. RawPeer.Frame(new Ping { text = "after" })]);

        Assert.Equal("after", (await peer.ReadAsync<Pong>()).text);
        Assert.Equal(1, m_log.Count("ClientSocket::OnRecievedData 파켓처리중 에러"));
    }

    [Fact]
    public async Task A_frame_longer_than_its_class_needs_is_accepted()
    {
        using RawPeer peer = await Connect();
        byte[] frame = RawPeer.Frame(new Ping { text = "x", n = 4 });
        byte[] longer = [.. frame, 1, 2, 3];
        // Patching the lowest length byte is enough because this frame stays well below 256 bytes.
        // The length then covers the three extra bytes, which decoding leaves unread.
        longer[0] = (byte)longer.Length;
        await peer.SendAsync(longer);
        Assert.Equal(4, (await peer.ReadAsync<Pong>()).n);
    }

    [Fact]
    public async Task A_peer_that_closes_leaves_the_map_and_its_departure_is_logged_once()
    {
        // No using here, because disposing the peer is the event under test.
        RawPeer peer = await Connect();
        await RoundTrip(peer, "hi");
        TestConnection connection = TestServer.Take(m_server.Accepted);
        Assert.Same(connection, m_server.GetClient(connection.SessionId));

        peer.Dispose();
        // The server notices the departure on its own threads, so wait for OnClosed before looking
        // at the map and the log.
        await connection.ClosedSignal.Task.WaitAsync(RawPeer.Timeout);
        // Closing again must do nothing; a second departure line would break the count below.
        connection.Close();

        Assert.Null(m_server.GetClient(connection.SessionId));
        Assert.Equal(0, m_server.GetClientCount());
        Assert.Equal(1, m_log.Count($"{connection.RemoteAddress}에서 탈퇴합니다."));
        Assert.Equal(1, m_log.Count($"{connection.RemoteAddress}에서 접속요청합니다."));
        Assert.Matches(@"^127\.0\.0\.1:\d+$", connection.RemoteAddress);
    }

    [Fact]
    public async Task Session_ids_differ_for_every_connected_client_and_unknown_ids_find_nothing()
    {
        var peers = new List<RawPeer>();
        for (int i = 0; i < 20; i++)
            peers.Add(await Connect());
        // All twenty peers are still connected here, which matters because ids only have to differ
        // among connected clients.
        var ids = Enumerable.Range(0, 20).Select(_ => TestServer.Take(m_server.Accepted).SessionId).ToList();

        Assert.Equal(20, ids.Distinct().Count());
        Assert.Null(m_server.GetClient(ids.Max() + 1000));
        peers.ForEach(p => p.Dispose());
    }

    [Fact]
    public async Task RemoveAllClients_empties_the_map_but_leaves_every_connection_open()
    {
        using RawPeer a = await Connect(), b = await Connect();
        // The answer proves that the server holds this connection, so the emptying below really
        // has something to remove.
        await RoundTrip(a, "in the map");
        await RoundTrip(b, "in the map");

        // Afterwards the connections can no longer be found through Clients; the server's Dispose
        // still closes them through Accepted.
        m_server.RemoveAllClients();

        Assert.Equal(0, m_server.GetClientCount());
        Assert.Equal("a", (await RoundTrip(a, "a")).text);
        Assert.Equal("b", (await RoundTrip(b, "b")).text);
    }

    [Fact]
    public async Task A_broadcast_reaches_every_client_once_and_an_empty_map_gets_nothing()
    {
        // Sent before anyone connects. If it were kept for later clients, they would read "nobody"
        // first and the answers below would be off by one.
        m_server.BroadcastMessage(new Pong { text = "nobody" });

        using RawPeer a = await Connect(), b = await Connect(), c = await Connect();
        foreach (RawPeer peer in new[] { a, b, c })
            await RoundTrip(peer, "in the map");

        m_server.BroadcastMessage(new Pong { text = "all", n = 9 });

        foreach (RawPeer peer in new[] { a, b, c })
            Assert.Equal(("all", 9), (await peer.ReadAsync<Pong>()) is var p ? (p.text, p.n) : default);
        // A second copy of the broadcast would be read here in place of "next".
        Assert.Equal("next", (await RoundTrip(a, "next")).text);
    }

    [Fact]
    public async Task Closing_the_server_keeps_connected_clients_connected_and_refuses_new_ones()
    {
        using RawPeer peer = await Connect();
        await RoundTrip(peer, "before");

        // Close stops only the listening; ListenPort keeps its value, which the refused connect
        // below needs.
        m_server.Close();

        Assert.False(m_server.IsOpen);
        Assert.Equal("after", (await RoundTrip(peer, "after")).text);
        await Assert.ThrowsAnyAsync<SocketException>(() => RawPeer.ConnectAsync(m_server.ListenPort));
        Assert.Contains($"서버소켓 포트[{m_server.ListenPort}]를 차단합니다.", m_log.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_listener_keeps_accepting_after_an_accept_fails()
    {
        // The server logs the failed accepts as an error.
        m_server.Faults.Allow("ServerSocket::OnConnectRequest");
        // The shared server is already accepting, so a second one is needed whose failures can be
        // set before Start.
        using var server = new TestServer();
        server.Faults.Allow("ServerSocket::OnConnectRequest");
        // BeforeAccept counts down and throws while the result is not negative: 2 becomes 1, then
        // 0, both failing, and -1 lets the third accept through.
        server.FailAccepts(2);
        server.Start();

        using RawPeer peer = await RawPeer.ConnectAsync(server.ListenPort);

        Assert.Equal("through", (await RoundTrip(peer, "through")).text);
        Assert.Equal(2, m_log.Count("ServerSocket::OnConnectRequest"));
    }

    [Fact]
    public async Task The_listener_keeps_accepting_after_making_a_connection_object_fails()
    {
        // The server logs the failed connection object as an error.
        m_server.Faults.Allow("ServerSocket::OnConnectRequest");
        // This can be set on a running server, since the counter is read only when a socket has
        // been accepted.
        m_server.FailCreates(1);
        using (RawPeer first = await Connect())
            Assert.True(await first.WaitClosedAsync());

        using RawPeer second = await Connect();
        Assert.Equal("second", (await RoundTrip(second, "second")).text);
    }

    [Fact]
    public void A_port_that_is_taken_leaves_the_server_closed_with_a_log_line()
    {
        // The server logs the second listen fails as an error.
        m_server.Faults.Allow("ServerSocket::Start");
        using var other = new TestServer();
        other.Faults.Allow("ServerSocket::Start");
        // TestServer passes port 0 to its base, so the taken port has to be written into the field
        // before Start. The field is private to the base class, and reflection on TestServer
        // itself would not find it.
        typeof(TestServer).BaseType!.GetField("m_iListenPort", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(other, m_server.ListenPort);

        // The failed listen must not throw out of Start; it shows only in IsOpen and the log.
        other.Start();

        Assert.False(other.IsOpen);
        Assert.Contains("ServerSocket::Start", m_log.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sends_from_many_threads_never_interleave_frames()
    {
        using RawPeer peer = await Connect();
        await RoundTrip(peer, "hello");
        TestConnection connection = TestServer.Take(m_server.Accepted);
        // Kept below the queue limit in total, so a reader that falls behind can't get the connection closed.
        const int threads = 8, each = 25, size = 1000;

        Task reader = Task.Run(async () =>
        {
            var seen = new HashSet<(int, int)>();
            for (int i = 0; i < threads * each; i++)
            {
                Pong pong = await peer.ReadAsync<Pong>();
                // n carries thread and index: 3007 is thread 3, message 7, so the text must be all
                // 'd'. Bytes from another frame would spoil the text or the frame length.
                Assert.Equal(new string((char)('a' + pong.n / 1000), size), pong.text);
                Assert.True(seen.Add((pong.n / 1000, pong.n % 1000)));
            }
        });
        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < each; i++)
            {
                // Alternates the two ways of sending. With a single client connected, a broadcast
                // also arrives exactly once.
                if (i % 2 == 0)
                    connection.SendMessage(new Pong { text = new string((char)('a' + t), size), n = t * 1000 + i });
                else
                    m_server.BroadcastMessage(new Pong { text = new string((char)('a' + t), size), n = t * 1000 + i });
            }
        });
        // Awaiting the reader also brings its failed asserts into the test.
        await reader.WaitAsync(RawPeer.Timeout);
    }

    [Fact]
    public async Task A_peer_that_never_reads_is_closed_once_too_much_waits_for_it()
    {
        // The server logs the slow reader is closed as an error.
        m_server.Faults.Allow("reads too slowly");
        using RawPeer peer = await RawPeer.ConnectAsync(m_server.ListenPort, receiveBufferSize: 4096);
        await RoundTrip(peer, "hello");
        TestConnection connection = TestServer.Take(m_server.Accepted);
        // Below the frame limit, so each blob is queued rather than refused for its size.
        var big = new Blob { data = new byte[40000] };

        // The bound of 2000 sends, about 80 MB, ends the loop even if the connection is never
        // closed.
        for (int i = 0; i < 2000 && !connection.IsClosed; i++)
            connection.SendMessage(big);

        await connection.ClosedSignal.Task.WaitAsync(RawPeer.Timeout);
        Assert.Contains("reads too slowly", m_log.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Accepted_connections_have_no_delay_and_keep_alive_probes()
    {
        using RawPeer peer = await Connect();
        await RoundTrip(peer, "hi");
        TestConnection connection = TestServer.Take(m_server.Accepted);
        // The socket is a private field of ClientSocket, so the lookup must name that type and not
        // TestConnection.
        Socket socket = (Socket)typeof(Quillon.Net.Server.ClientSocket)
            .GetField("m_sock", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(connection)!;

        Assert.True(socket.NoDelay);
        Assert.Equal(1, (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive)!);
        // The idle time before the first probe, in seconds.
        Assert.Equal(60, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime)!);
    }

    [Fact]
    public async Task A_flood_of_frames_is_read_in_order_with_reads_nested_no_deeper_than_the_bound()
    {
        const int count = 20_000;
        m_server.TrackReceiveNesting = true;
        using RawPeer peer = await Connect();
        await RoundTrip(peer, "first");
        // Removes the opening Ping so that the flood's numbers start at 0 in the collection.
        TestServer.Take(m_server.Pings);
        TestConnection connection = TestServer.Take(m_server.Accepted);
        // The peer reads no answers during the flood; 20,000 Pongs would pile up and could get it
        // closed as a slow reader.
        connection.Echo = false;

        await peer.SendAsync([.. Enumerable.Range(0, count).SelectMany(i => RawPeer.Frame(new Ping { n = i }))]);

        for (int i = 0; i < count; i++)
            Assert.Equal(i, TestServer.Take(m_server.Pings).Message.n);
        // The depth is counted by finding "ReceiveInPlace" in stack traces. The lower bound of 1
        // makes the test fail if that name no longer matches, instead of passing on zero.
        Assert.InRange(m_server.MaxReceiveNesting, 1, Quillon.Net.Server.ServerSocket.MaxInlineReceiveDepth);
    }

    [Fact]
    public async Task Many_clients_at_once_each_get_every_answer_in_order()
    {
        const int clients = 200, pings = 20;
        // All of them come from one address.
        m_server.Limits = Quillon.Net.Server.ConnectionLimits.Default with { MaxConnectionsPerAddress = clients };
        RawPeer[] peers = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Connect()));
        try
        {
            await Task.WhenAll(peers.Select(async (peer, c) =>
            {
                byte[] burst = [.. Enumerable.Range(0, pings).SelectMany(i => RawPeer.Frame(new Ping { text = $"c{c}", n = i }))];
                await peer.SendAsync(burst);
                for (int i = 0; i < pings; i++)
                    Assert.Equal(($"c{c}", i), (await peer.ReadAsync<Pong>()) is var p ? (p.text, p.n) : default);
            })).WaitAsync(TimeSpan.FromSeconds(30));
            // Counted while the peers are still open; the finally block disposes them even when an
            // assert fails.
            Assert.Equal(clients, m_server.GetClientCount());
        }
        finally
        {
            foreach (RawPeer peer in peers)
                peer.Dispose();
        }
    }
}
