/*
 * Checks how a frame sender queues, joins and limits the writes of a connection. HeldWrites takes
 * the place of the socket: a write stays unfinished until the test calls Finish, which makes it
 * possible to queue frames behind a write under way. Finish completes the write, the sender goes
 * on with its queue on another thread, and the test waits until the next write is recorded before
 * comparing contents. Failure reports arrive through a callback and are collected in a list
 * guarded by a lock.
 */
using Orvane.Testing;
using Quillon.Net;

namespace Quillon.Tests.Net;

public class FrameSenderTests
{
    /// <summary>A connection's write side that holds each write until the test lets it finish, and records it.</summary>
    private sealed class HeldWrites
    {
        /// <summary>
        /// Guards the record and the pending write together, since the sender may call Write on
        /// another thread while the test reads. Once the test sees a new entry in Writes, _pending
        /// already belongs to that write.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<byte[]> _writes = [];
        private TaskCompletionSource<int>? _pending;
        private ReadOnlyMemory<byte> _pendingBytes;

        /// <summary>How many bytes a finished write reports; the default is all of them.</summary>
        public int? Partial { get; set; }

        /// <summary>
        /// When set, Finish completes the write with this exception and ignores Partial.
        /// </summary>
        public Exception? Fail { get; set; }

        /// <summary>
        /// Returns a copy made under the lock, so a later write cannot change a list that is being
        /// compared.
        /// </summary>
        public IReadOnlyList<byte[]> Writes
        {
            get { lock (_gate) return [.. _writes]; }
        }

        public ValueTask<int> Write(ReadOnlyMemory<byte> bytes)
        {
            lock (_gate)
            {
                // The record needs its own copy because the memory belongs to the sender, which
                // may use it again once the write is finished.
                _writes.Add(bytes.ToArray());
                _pendingBytes = bytes;
                // Asynchronous continuations keep the sender's next step off the test thread;
                // otherwise completing the task could run it inside Finish.
                _pending = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
                return new ValueTask<int>(_pending.Task);
            }
        }

        /// <summary>Finishes the write under way and waits until the sender has started the next one or gone idle.</summary>
        public void Finish(int expectedWrites)
        {
            TaskCompletionSource<int> pending;
            lock (_gate)
                pending = _pending ?? throw new InvalidOperationException("no write under way");
            if (Fail is not null)
                pending.SetException(Fail);
            else
                pending.SetResult(Math.Min(Partial ?? int.MaxValue, _pendingBytes.Length));
            // The expected number is the total since the start, not the number of new writes.
            // Passing the current total, as the tests do for a last write, returns at once.
            Eventually.True(() => Writes.Count >= expectedWrites, $"{expectedWrites} writes");
        }
    }

    /// <summary>
    /// The length is the full size including the four-byte length field, so it must be at least 4.
    /// The fill value marks the body, so a comparison can tell the frames apart.
    /// </summary>
    private static byte[] Frame(int length, byte fill)
    {
        byte[] frame = Frames.Raw(length, new byte[length - 4]);
        frame.AsSpan(4).Fill(fill);
        return frame;
    }

    private readonly HeldWrites _socket = new();
    private readonly List<Exception> _failures = [];
    private bool _closedLocally;

    private int FailureCount()
    {
        lock (_failures)
            return _failures.Count;
    }

    /// <summary>
    /// _closedLocally is read through a lambda, so a test can still change it after the sender
    /// exists. Failures are added under the lock because they are reported from the writing thread.
    /// </summary>
    private FrameSender Sender(int maxPendingBytes = int.MaxValue) =>
        new(_socket.Write, () => _closedLocally, ex => { lock (_failures) _failures.Add(ex); }, maxPendingBytes);

    [Fact]
    public void Frames_queued_while_a_write_is_under_way_leave_together_in_order()
    {
        FrameSender sender = Sender();
        byte[] first = Frame(10, 1);
        byte[][] queued = [Frame(7, 2), Frame(300, 3), Frame(6, 4)];
        sender.Send(first);
        foreach (byte[] frame in queued)
            sender.Send(frame);
        // The idle sender wrote the first frame at once; the other three wait for that write to
        // finish.
        Assert.Equal([first], _socket.Writes);

        _socket.Finish(expectedWrites: 2);
        Assert.Equal(Frames.Concat(queued), _socket.Writes[1]);
        _socket.Finish(expectedWrites: 2);
        Assert.Empty(_failures);
    }

    [Fact]
    public void Frames_sent_inside_a_burst_scope_leave_in_one_write_per_connection_when_it_ends()
    {
        var otherSocket = new HeldWrites();
        FrameSender sender = Sender();
        var other = new FrameSender(otherSocket.Write, () => false, _ => { }, int.MaxValue);
        byte[][] frames = [Frame(6, 1), Frame(9, 2), Frame(12, 3)];

        SendBurst.Begin();
        try
        {
            SendBurst.Begin();
            foreach (byte[] frame in frames)
            {
                sender.Send(frame);
                other.Send(frame);
            }
            SendBurst.End();
            // Only the outermost end lets the writes go.
            Assert.Empty(_socket.Writes);
        }
        finally
        {
            // Stands in a finally block so that a failed assertion does not leave the burst open
            // for later tests.
            SendBurst.End();
        }

        Assert.Equal([Frames.Concat(frames)], _socket.Writes);
        Assert.Equal([Frames.Concat(frames)], otherSocket.Writes);
        sender.Send(Frame(7, 4));
        // The burst is over, yet this frame waits too, because the joined write has not finished.
        Assert.Single(_socket.Writes);
        _socket.Finish(expectedWrites: 2);
        Assert.Equal(Frame(7, 4), _socket.Writes[1]);
    }

    [Fact]
    public void A_burst_splits_at_frame_boundaries_and_a_large_frame_goes_alone()
    {
        FrameSender sender = Sender();
        int half = FrameSender.BurstBytes / 2;
        // The first frame leaves alone because the sender is idle. The next two stay about 10
        // bytes under BurstBytes together and share a write. Another 100 would pass the limit, the
        // oversized frame can join nothing, and the last follows by itself, which makes five
        // writes.
        byte[][] frames = [Frame(8, 0), Frame(half, 1), Frame(half - 10, 2), Frame(100, 3), Frame(FrameSender.BurstBytes + 5, 4), Frame(9, 5)];
        foreach (byte[] frame in frames)
            sender.Send(frame);

        for (int writes = 2; writes <= 5; writes++)
            _socket.Finish(expectedWrites: writes);
        _socket.Finish(expectedWrites: 5);

        Assert.Equal([frames[0], Frames.Concat(frames[1], frames[2]), frames[3], frames[4], frames[5]], _socket.Writes);
        Assert.Equal(Frames.Concat(frames), Frames.Concat([.. _socket.Writes]));
        Assert.All(_socket.Writes, w => Assert.True(w.Length <= FrameSender.BurstBytes || w.Length == frames[4].Length));
    }

    [Fact]
    public void A_short_write_is_followed_by_the_rest()
    {
        FrameSender sender = Sender();
        // Of the 8 bytes, the first write takes 3 and leaves 5, the second takes 3 and leaves 2,
        // and the third takes the rest.
        _socket.Partial = 3;
        byte[] frame = Frame(8, 7);
        sender.Send(frame);
        _socket.Finish(expectedWrites: 2);
        _socket.Finish(expectedWrites: 3);
        _socket.Partial = null;
        _socket.Finish(expectedWrites: 3);
        Assert.Equal([frame, frame[3..], frame[6..]], _socket.Writes);
    }

    [Fact]
    public void The_limit_counts_the_write_under_way_and_refuses_what_would_pass_it()
    {
        FrameSender sender = Sender(maxPendingBytes: 100);
        Assert.True(sender.Send(Frame(60, 1)));
        // 60 + 40 reaches the limit of 100 exactly and is accepted; 6 more would make 106.
        Assert.True(sender.Send(Frame(40, 2)));
        Assert.False(sender.Send(Frame(6, 3)));

        _socket.Finish(expectedWrites: 2);
        // The finished write gave back its 60 bytes, so only 40 count and another 60 fits exactly.
        Assert.True(sender.Send(Frame(60, 4)));
        Assert.False(sender.Send(Frame(6, 5)));
        _socket.Finish(expectedWrites: 3);
        _socket.Finish(expectedWrites: 3);
        Assert.Equal([Frame(60, 1), Frame(40, 2), Frame(60, 4)], _socket.Writes);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_failed_write_drops_the_queue_and_is_reported_unless_closed_here(bool closedLocally, int reports)
    {
        FrameSender sender = Sender();
        sender.Send(Frame(6, 1));
        sender.Send(Frame(6, 2));
        _closedLocally = closedLocally;
        _socket.Fail = new IOException("reset");
        _socket.Finish(expectedWrites: 1);
        // The failure is handled on another thread, so the test waits for the idle state before it
        // sends again. Frame 2 must be gone by then, which makes frame 3 the second write.
        Eventually.True(() => !sender.IsSending, "the sender to go idle");

        _socket.Fail = null;
        sender.Send(Frame(6, 3));
        Eventually.True(() => _socket.Writes.Count == 2, "the second write");
        Assert.Equal(Frame(6, 3), _socket.Writes[1]);
        // The sender reports after it has gone idle, on the writing thread.
        Eventually.True(() => FailureCount() >= reports, $"{reports} failure reports");
        Assert.Equal(reports, FailureCount());
    }

    [Fact]
    public void After_stop_nothing_more_is_written()
    {
        FrameSender sender = Sender();
        sender.Send(Frame(6, 1));
        sender.Send(Frame(6, 2));
        sender.Stop();
        // Send still returns true after Stop, unlike for a frame refused by the limit, although
        // this frame is not written. The write already under way can still finish.
        Assert.True(sender.Send(Frame(6, 3)));
        _socket.Finish(expectedWrites: 1);
        Assert.Equal([Frame(6, 1)], _socket.Writes);
    }
}
