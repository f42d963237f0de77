using Microsoft.Extensions.Time.Testing;

namespace Orvane.Server.Tests.Game;

/// <summary>A clock whose reading jitters by a millisecond from one call to the next, so a timer can fire
/// while the time read is still short of the due time computed when it was set, as a system timer can
/// against the wall clock.</summary>
internal sealed class JitteryClock(FakeTimeProvider inner) : TimeProvider
{
    private int _calls;

    public override DateTimeOffset GetUtcNow() =>
        inner.GetUtcNow() - (Interlocked.Increment(ref _calls) % 2 == 0 ? TimeSpan.FromMilliseconds(1) : TimeSpan.Zero);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        inner.CreateTimer(callback, state, dueTime, period);
}
