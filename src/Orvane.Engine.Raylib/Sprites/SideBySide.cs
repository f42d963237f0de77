namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// Runs independent paint jobs on the thread pool and gives their results in the order of the jobs. Plain tasks
/// rather than PLINQ: the start-up profile compiles the painters even on starts that read the sprite cache,
/// and PLINQ would bring its assembly along with them.
/// </summary>
internal static class SideBySide
{
    /// <summary>The result of every job, in order; the calling thread waits for all of them (and may run some).
    /// Failures come out together in an <see cref="AggregateException"/>.</summary>
    public static T[] Run<T>(IReadOnlyList<Func<T>> jobs)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        var tasks = new Task<T>[jobs.Count];
        for (int i = 0; i < tasks.Length; i++)
            tasks[i] = Task.Run(jobs[i]);
        Task.WaitAll(tasks);
        var results = new T[tasks.Length];
        for (int i = 0; i < tasks.Length; i++)
            results[i] = tasks[i].Result;
        return results;
    }
}
