/*
 * Listens to the .NET runtime's own event source inside the process and adds up the sampled bytes
 * by type name. The runtime calls OnEventWritten for its events, and TakeReport turns the sums
 * into text and empties them, so a report covers the time since the one before.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Orvane.LoadTest;

/// <summary>What a process allocates, by type: the runtime's allocation sample (one event about every 100 KB).</summary>
internal sealed class AllocationSampler : EventListener
{
    /// <summary>
    /// Concurrent because events can arrive on several threads, also while a report is being made.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.Payload is null)
            return;
        var index = eventData.PayloadNames!.IndexOf("TypeName");
        var amountIndex = eventData.PayloadNames.IndexOf("AllocationAmount64");
        if (index < 0)
            return;
        var type = eventData.Payload[index] as string ?? "?";
        // Without an amount in the event, count the sampling interval of about 100 KB instead.
        var amount = amountIndex >= 0 ? Convert.ToInt64(eventData.Payload[amountIndex], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    /// <summary>The <paramref name="top"/> types by bytes since the last report.</summary>
    public string TakeReport(int top)
    {
        var report = string.Join("; ", _bytes.OrderByDescending(p => p.Value).Take(top).Select(p => $"{p.Key} {p.Value / 1048576.0:0.0} MB"));
        _bytes.Clear();
        return report;
    }
}
