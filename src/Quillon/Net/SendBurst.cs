namespace Quillon.Net;

/// <summary>
/// Holds back the writes of frames sent on this thread until the outermost scope ends, so the frames
/// one piece of work sends to a connection (the answers to one received chunk, a broadcast and what
/// follows it) leave in one socket write per connection instead of one per frame.
/// </summary>
/// <remarks>Every <see cref="Begin"/> is matched by an <see cref="End"/> in a <c>finally</c>.</remarks>
internal static class SendBurst
{
    [ThreadStatic]
    private static int t_depth;

    [ThreadStatic]
    private static List<FrameSender>? t_held;

    // The list taken at the end of the last scope, kept for the next one.
    [ThreadStatic]
    private static List<FrameSender>? t_spare;

    public static void Begin() => t_depth++;

    public static void End()
    {
        if (--t_depth > 0)
            return;
        List<FrameSender>? held = t_held;
        if (held is null || held.Count == 0)
            return;
        // A sender started below may finish at once and be handed back here: it goes to the other list.
        t_held = t_spare ?? [];
        t_spare = null;
        try
        {
            foreach (FrameSender sender in held)
                sender.StartHeld();
        }
        finally
        {
            held.Clear();
            t_spare = held;
        }
    }

    /// <summary>True when a scope is open on this thread and the sender's first write waits for its end.</summary>
    public static bool TryHold(FrameSender sender)
    {
        if (t_depth == 0)
            return false;
        (t_held ??= []).Add(sender);
        return true;
    }
}
