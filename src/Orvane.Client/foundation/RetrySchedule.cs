namespace Orvane;

/// <summary>
/// When to try a lost connection again: the first attempt at once, then after waits of 1, 2, 4, … seconds,
/// for as long as the window lasts. The last wait is cut so that one attempt still starts at the end of the
/// window; after that attempt fails there is none.
/// </summary>
public sealed class RetrySchedule
{
    public RetrySchedule(double windowSeconds = 30, double firstWaitSeconds = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(windowSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(firstWaitSeconds);
        WindowSeconds = windowSeconds;
        FirstWaitSeconds = firstWaitSeconds;
    }

    public double WindowSeconds { get; }
    public double FirstWaitSeconds { get; }

    /// <summary>The wait after the given number of failed attempts: 1, 2, 4, … seconds.</summary>
    public double WaitAfter(int failedAttempts)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(failedAttempts);
        return FirstWaitSeconds * Math.Pow(2, Math.Min(failedAttempts - 1, 30));
    }

    /// <summary>When the next attempt starts (seconds on the same clock as <paramref name="startedAt"/>), or
    /// none when the window is used up.</summary>
    /// <param name="startedAt">when the connection was lost</param>
    /// <param name="failedAttempts">how many attempts have failed so far (at least one)</param>
    /// <param name="now">the time the last attempt failed</param>
    public double? NextAttemptAt(double startedAt, int failedAttempts, double now)
    {
        double end = startedAt + WindowSeconds;
        if (now >= end)
            return null;
        return Math.Min(now + WaitAfter(failedAttempts), end);
    }
}
