/*
 * Feeds CompactionPolicy made-up allocation totals and times and checks when it asks for a
 * compaction. Allocation counts are running totals, so Compacted sets the baseline that later
 * ShouldCompact calls are measured from.
 */
using Orvane.Engine.Pacing;

namespace Orvane.Engine.Tests;

/// <summary>The window returns garbage to the system after a screen load, and at rest once enough has piled up.</summary>
public class CompactionPolicyTests
{
    [Fact]
    public void A_screen_load_compacts_in_the_next_frame_whatever_the_frame_showed()
    {
        var policy = new CompactionPolicy(threshold: 1000);
        policy.ScreenLoaded();

        // Only 10 of the 1000 threshold is allocated and the window isn't resting, so the screen
        // load alone can cause this answer.
        Assert.True(policy.ShouldCompact(allocated: 10, resting: false));
        policy.Compacted(allocated: 10);
        // Compacted has used up the request, and 10 more since then is too little even at rest.
        Assert.False(policy.ShouldCompact(allocated: 20, resting: true));
    }

    [Theory]
    [InlineData(999, true, false)]
    [InlineData(1000, true, true)]
    [InlineData(50_000, false, false)]
    public void At_rest_the_heap_is_compacted_once_the_threshold_was_allocated_since_the_last_time(long since, bool resting, bool expected)
    {
        var policy = new CompactionPolicy(threshold: 1000);
        // With the baseline at 5000, a total of 6000 just reaches the threshold and 5999 doesn't.
        policy.Compacted(allocated: 5000);

        Assert.Equal(expected, policy.ShouldCompact(5000 + since, resting));
    }

    [Theory]
    [InlineData(1, 10.0, true, true)]
    [InlineData(1, 9.9, true, false)]    // not yet
    [InlineData(0, 60.0, true, false)]   // nothing new to give back
    [InlineData(1, 60.0, false, false)]  // only at rest
    public void A_window_that_rested_a_while_returns_even_a_little_garbage(long since, double after, bool resting, bool expected)
    {
        var policy = new CompactionPolicy(threshold: 1000);
        // The clock starts at 3, so the first case asks at 13, ten after the last compaction, with
        // a total of 5001.
        policy.Compacted(allocated: 5000, now: 3);

        Assert.Equal(expected, policy.ShouldCompact(5000 + since, resting, 3 + after));
    }
}
