/*
 * Checks the static debug log: entries keep level and order, the ring drops the oldest, listeners
 * are isolated from each other, and concurrent writers lose nothing. The exact comparisons need a
 * log that is empty when each test starts.
 */
using Quillon.Log;
using Quillon.Tests.Net;

namespace Quillon.Tests.Log;

public class DebugLogTests : LogFixture
{
    [Fact]
    public void Entries_keep_their_level_and_order_and_reach_listeners()
    {
        var heard = new List<DebugLogEntry>();
        void Listener(DebugLogEntry e) => heard.Add(e);
        DebugLog.Written += Listener;
        try
        {
            DebugLog.Info("one");
            DebugLog.Warning("two");
        }
        finally
        {
            // The event is static, so a listener left behind would go on hearing entries from
            // later tests.
            DebugLog.Written -= Listener;
        }
        Assert.Equal([(DebugLogLevel.Info, "one"), (DebugLogLevel.Warning, "two")], DebugLog.Snapshot().Select(e => (e.Level, e.Text)));
        Assert.Equal(DebugLog.Snapshot(), heard);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d WARN two$", heard[1].ToString());
    }

    [Fact]
    public void The_ring_keeps_only_the_latest_entries()
    {
        for (int i = 0; i < DebugLog.Capacity + 10; i++)
            DebugLog.Info("line " + i);
        IReadOnlyList<string> texts = DebugLog.Texts();
        Assert.Equal(DebugLog.Capacity, texts.Count);
        Assert.Equal("line 10", texts[0]);
        Assert.Equal("line " + (DebugLog.Capacity + 9), texts[^1]);
        DebugLog.Clear();
        Assert.Empty(DebugLog.Snapshot());
    }

    [Fact]
    public void A_failing_listener_does_not_reach_the_code_that_logs_nor_the_other_listeners()
    {
        int heard = 0;
        static void Broken(DebugLogEntry e) => throw new InvalidOperationException("listener");
        void Counting(DebugLogEntry e) => heard++;
        // Subscribed first, so its exception comes before Counting gets its turn; a plain event
        // call would stop there.
        DebugLog.Written += Broken;
        DebugLog.Written += Counting;
        try
        {
            DebugLog.Warning("still fine");
        }
        finally
        {
            DebugLog.Written -= Broken;
            DebugLog.Written -= Counting;
        }
        Assert.Equal(1, heard);
        Assert.Equal(["still fine"], DebugLog.Texts());
    }

    [Fact]
    public async Task Writers_on_many_threads_lose_no_entry()
    {
        // 4 writers times 500 entries make 2000, which the ring must be able to hold.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
                DebugLog.Info($"{t}:{i}");
        }))).WaitAsync(TimeSpan.FromSeconds(10));
        IReadOnlyList<string> texts = DebugLog.Texts();
        Assert.Equal(2000, texts.Count);
        // Threads may interleave freely; only the order within one thread is checked.
        foreach (IGrouping<string, string> byThread in texts.GroupBy(t => t.Split(':')[0]))
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"{byThread.Key}:{i}"), byThread);
    }
}
