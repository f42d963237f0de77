using System.Diagnostics;
using System.Globalization;

namespace Orvane.Testing;

/// <summary>
/// Waits for something that another thread, a socket or a process brings about: the condition is polled
/// until it holds, and after the time-out the wait fails with a <see cref="TimeoutException"/> that names
/// what was awaited and, when <c>seen</c> is given, what the test saw instead.
/// </summary>
/// <remarks>
/// A test that drives the thing it waits on (runs frames, steps an event pump) passes <c>step</c>: it runs
/// between two polls in place of the short pause. Nothing here waits a fixed time: every wait ends as soon
/// as its condition holds.
/// </remarks>
public static class Eventually
{
    /// <summary>The time-out when a wait names none: long enough for a loaded machine, short enough to fail a hung test.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Waits until <paramref name="condition"/> holds.</summary>
    public static void True(Func<bool> condition, string what, TimeSpan? timeout = null, Func<string>? seen = null, Action? step = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        Get(() => condition() ? Held.Value : null, what, timeout, seen, step);
    }

    /// <summary>Waits until <paramref name="probe"/> gives a value, and returns it.</summary>
    public static T Get<T>(Func<T?> probe, string what, TimeSpan? timeout = null, Func<string>? seen = null, Action? step = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(probe);
        var limit = timeout ?? DefaultTimeout;
        var started = Stopwatch.GetTimestamp();
        var pause = new SpinWait();
        while (true)
        {
            if (probe() is { } value)
                return value;
            if (Stopwatch.GetElapsedTime(started) > limit)
                throw Failure(what, limit, seen);
            if (step is null)
                pause.SpinOnce();
            else
                step();
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds, without holding a thread.</summary>
    public static async Task TrueAsync(Func<bool> condition, string what, TimeSpan? timeout = null, Func<string>? seen = null,
        TimeSpan? interval = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        await GetAsync(() => Task.FromResult(condition() ? Held.Value : null), what, timeout, seen, interval).ConfigureAwait(false);
    }

    /// <summary>Asks <paramref name="condition"/> again, <paramref name="interval"/> apart, until it holds.</summary>
    public static async Task TrueAsync(Func<Task<bool>> condition, string what, TimeSpan? timeout = null, Func<string>? seen = null,
        TimeSpan? interval = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        await GetAsync(async () => await condition().ConfigureAwait(false) ? Held.Value : null, what, timeout, seen, interval)
            .ConfigureAwait(false);
    }

    /// <summary>Asks <paramref name="probe"/> again, <paramref name="interval"/> apart (a millisecond unless given),
    /// until it gives a value, and returns it.</summary>
    public static async Task<T> GetAsync<T>(Func<Task<T?>> probe, string what, TimeSpan? timeout = null, Func<string>? seen = null,
        TimeSpan? interval = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(probe);
        var limit = timeout ?? DefaultTimeout;
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            if (await probe().ConfigureAwait(false) is { } value)
                return value;
            if (Stopwatch.GetElapsedTime(started) > limit)
                throw Failure(what, limit, seen);
            await Task.Delay(interval ?? TimeSpan.FromMilliseconds(1)).ConfigureAwait(false);
        }
    }

    /// <summary>Waits at most <paramref name="within"/> for <paramref name="condition"/> and tells whether it held;
    /// for a test that acts when nothing comes (moves its clock on), not for one that needs the condition.</summary>
    public static bool Within(TimeSpan within, Func<bool> condition) => SpinWait.SpinUntil(condition, within);

    private static TimeoutException Failure(string what, TimeSpan limit, Func<string>? seen)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"timed out after {limit.TotalSeconds:0.###} s waiting for {what}");
        return new TimeoutException(seen is null ? text : $"{text}; seen: {seen()}");
    }

    private sealed class Held
    {
        public static readonly Held Value = new();
    }
}
